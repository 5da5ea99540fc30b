namespace PanelDiary.Server.Seed;

/// <summary>One question of a hosted survey's form: a choice of options, or free text when there are none.</summary>
internal sealed record HostedQuestion(string Name, string Text, IReadOnlyList<(string Value, string Label)> Options, bool Required = false)
{
    public bool IsFreeText => Options.Count == 0;
}

/// <summary>
/// The questions of the demo panel's hosted surveys, by survey id. Every hosted survey the seed makes has its
/// form here, and its page shows exactly these questions.
/// </summary>
internal static class HostedSurveyForms
{
    private static readonly IReadOnlyDictionary<int, IReadOnlyList<HostedQuestion>> _forms = new Dictionary<int, IReadOnlyList<HostedQuestion>>
    {
        [DemoPanel.HostedAdhocSurveyId] =
        [
            new("shop", "Where do you buy most of your groceries?",
                [("supermarket", "A supermarket"), ("discounter", "A discount store"), ("corner", "A corner shop"), ("market", "A weekly market"), ("online", "Online")],
                Required: true),
            new("visits", "How often do you shop there?",
                [("daily", "Almost every day"), ("weekly", "Two or three times a week"), ("once", "Once a week"), ("less", "Less often")]),
            new("satisfaction", "How satisfied are you with your local shops?",
                [("5", "Very satisfied"), ("4", "Satisfied"), ("3", "Neither"), ("2", "Dissatisfied"), ("1", "Very dissatisfied")],
                Required: true),
            new("improvement", "What would you improve?", []),
        ],
        [DemoPanel.HostedDiarySurveyId] =
        [
            new("order", "What did you order online today?",
                [("groceries", "Groceries"), ("drinks", "Drinks"), ("household", "Household goods"), ("other", "Something else")], Required: true),
            new("delivery", "How did it reach you?",
                [("home", "Delivered home"), ("pickup", "Picked up in a shop"), ("locker", "From a parcel locker")]),
            new("note", "Anything else about this order?", []),
        ],
    };

    /// <summary>The questions of the hosted survey, or null when it has no form.</summary>
    public static IReadOnlyList<HostedQuestion>? For(int surveyId) => _forms.GetValueOrDefault(surveyId);
}
