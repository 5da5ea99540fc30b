using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>
/// The options of a choice question: the record's, then "Other", "Never" and "None" as its validation
/// asks. The extras carry the first option's id and these English texts whatever the language, which is
/// how the choice views know them.
/// </summary>
public static class ChoiceOptions
{
    public const string Other = "Other";
    public const string Never = "Never";
    public const string None = "None";

    /// <summary>The prefix of an "Other" option's text once a text was given for it.</summary>
    public const string OtherPrefix = "Other-";

    public static List<Option> Make(TrnQuestion q, List<Option> recordOptions)
    {
        var options = recordOptions;
        var records = q.trnQuestionOptions ?? new List<TrnQuestionOption>();
        if (records.Count == 0) return options;
        // The highest sequence starts from 0, so negative sequences still put the extras at 1 and 2.
        var highest = Math.Max(0, records.Max(o => o.optionSequence));
        var firstId = records[0].id;
        if (q.shouldShowOtherOption) options.Add(new Option(highest + 1, firstId, Other, null, 0));
        if (q.shouldShowNeverOption) options.Add(new Option(highest + 1, firstId, Never, null, 0));
        if (q.shouldShowNoneOption) options.Add(new Option(highest + 2, firstId, None, null, 0));
        return options;
    }
}
