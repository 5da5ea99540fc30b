using System.Text;

namespace PanelDiary.Bench;

/// <summary>Grows a project details text to a size with diary questionnaires whose questions carry translations.</summary>
internal static class DetailsFiller
{
    /// <summary>Appends questionnaires to the open questionnaire list of <paramref name="text"/> until it holds <paramref name="size"/> characters.</summary>
    public static void AppendQuestionnairesUpTo(StringBuilder text, int size, bool listHasItems)
    {
        var q = 0;
        while (text.Length < size)
        {
            if (listHasItems || q > 0) text.Append(',');
            text.Append($$"""{"questionnaireId":{{q}},"questionnaireType":{"questionnaireTypeId":1,"questionnaireTypeDesc":"Diary"},"trnQuestions":[""");
            for (var i = 0; i < 20; i++)
            {
                if (i > 0) text.Append(',');
                text.Append($$"""{"questionId":{{i}},"questionSequence":{{i + 1}},"questionDescTranslationList":[{"languageId":1,"questionDesc":"What did you buy at the shop today, and how much of it? ({{i}})"}],"trnQuestionOptions":[{"optionId":1,"optionDesc":"Yes"},{"optionId":2,"optionDesc":"No"}]}""");
            }
            text.Append("]}");
            q++;
        }
    }
}
