namespace PanelDiary.App.Survey;

/// <summary>
/// Makes one built question from its wire record. <see cref="QuestionFactory.Construct"/> calls the four
/// steps in slot order; each kind has its own builder (<see cref="Questions.QuestionKindTable"/>).
/// </summary>
public abstract class QuestionBuilder
{
    protected ISurveyQuestion question;

    /// <summary>The language index of the question's text in its translation list.</summary>
    protected readonly int langIndex;

    protected QuestionBuilder(QuestionType questionType, int langIndex)
    {
        question = new SurveyQuestion { QuestionType = questionType };
        this.langIndex = langIndex;
    }

    /// <summary>For <see cref="DefaultBuilder"/>, which makes nothing.</summary>
    private protected QuestionBuilder()
    {
        question = new SurveyQuestion();
    }

    /// <summary>The question made so far.</summary>
    public ISurveyQuestion Question => question;

    public abstract void BuildMetaData(TrnQuestion q);
    public abstract void BuildQuestionTitle(TrnQuestion q);
    public abstract void BuildTxnProjectDTO(TrnQuestion q);
    public abstract void BuildTxnDemographyOptionsDTO(TrnQuestion q);

    /// <summary>Mandatory, id and the validation text as it is.</summary>
    protected void SetMetaData(TrnQuestion q)
    {
        question.IsMandatory = q.IsMandatory;
        question.QuestionId = q.questionId;
        question.Validation = q.validation ?? "";
    }

    /// <summary>The text at the builder's language index, and the sequence.</summary>
    protected void SetTitle(TrnQuestion q)
    {
        var translations = q.questionDescTranslationList;
        if (translations == null || langIndex < 0 || langIndex >= translations.Count || translations[langIndex] == null)
            throw new FormatException("Question " + q.questionId + " has no text at language index " + langIndex
                + " (its translation list holds " + (translations?.Count ?? 0) + ").");
        question.QuestionDesc = translations[langIndex].questionDesc ?? "";
        question.QuestionSequence = q.questionSequence;
    }

    protected void SetProject(TrnQuestion q)
    {
        if (q.trnProject != null) question.ProjectId = q.trnProject.projectId;
    }

    /// <summary>One option per option record, in list order, each with the text of its own language choice.</summary>
    protected static List<Option> OptionsOf(TrnQuestion q, int projectLanguageId)
    {
        var options = new List<Option>();
        foreach (var record in q.trnQuestionOptions ?? new List<TrnQuestionOption>())
        {
            var translations = record.optionDescTranslationList;
            var index = TranslationChoice.IndexOf(translations, projectLanguageId);
            if (translations == null || index >= translations.Count || translations[index] == null)
                throw new FormatException("Option " + record.id + " of question " + q.questionId + " has no text (its translation list is empty).");
            options.Add(new Option(record.optionSequence, record.id, translations[index].optionDesc ?? "", null, 0));
        }
        return options;
    }

    /// <summary>The project language the option texts are chosen by.</summary>
    protected static int ProjectLanguageId => AppServices.Current?.Labels.pProjectLanguageId ?? 0;
}
