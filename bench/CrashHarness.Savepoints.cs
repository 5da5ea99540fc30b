using System.Globalization;
using System.Text.Json.Nodes;

namespace PanelDiary.Bench;

/// <summary>The answers a journey gives to "Breakfast habits", one per question in run order, drawn once per journey.</summary>
public sealed record BreakfastAnswers(string Home, IReadOnlyList<string> Drinks, int Stars)
{
    /// <summary>The three questions: id and text, in run order.</summary>
    public static readonly IReadOnlyList<(int Id, string Text)> Questions =
    [
        (2041, "Do you eat breakfast at home?"),
        (2042, "What do you usually drink?"),
        (2043, "How much do you enjoy breakfast?"),
    ];

    public const string EndText = "Thank you for taking part in this survey!";

    private static readonly string[] Homes = ["Every day", "Sometimes"];
    private static readonly string[] AllDrinks = ["Coffee", "Tea", "Juice"];

    public static BreakfastAnswers Draw(Random random)
    {
        var drinks = AllDrinks.Where(_ => random.Next(2) == 0).ToList();
        if (drinks.Count == 0) drinks.Add(AllDrinks[random.Next(AllDrinks.Length)]);
        return new BreakfastAnswers(Homes[random.Next(Homes.Length)], drinks, 1 + random.Next(5));
    }

    /// <summary>The texts the run keeps as the answer to question <paramref name="index"/> (0-based).</summary>
    public IReadOnlyList<string> Of(int index) => index switch
    {
        0 => [Home],
        1 => Drinks,
        _ => [Stars.ToString(CultureInfo.InvariantCulture)],
    };

    /// <summary>The script steps that give the answer to question <paramref name="index"/>.</summary>
    public IEnumerable<string> Steps(int index) => index switch
    {
        0 => [$"click \"{Home}\""],
        1 => Drinks.Select(d => $"click \"{d}\""),
        _ => [$"click Btn-Star{Stars}"],
    };

    /// <summary>The text the run screen shows at position <paramref name="index"/>: a question, or the end view after the last.</summary>
    public static string Shown(int index) => index < Questions.Count ? Questions[index].Text : EndText;

    public override string ToString() => $"\"{Home}\", {string.Join("+", Drinks)}, {Stars} stars";

    /// <summary>
    /// Reads one question's answers out of a stored <c>questionAnswerList</c> entry (a savepoint's or a
    /// submission's): the question's position and its answer texts, or null when it is no question of the survey.
    /// </summary>
    internal static (int Index, List<string> Texts)? Read(JsonNode? entry)
    {
        if (entry is not JsonObject o || o["questionId"] is not JsonValue id || !id.TryGetValue(out int questionId)) return null;
        var index = -1;
        for (var i = 0; i < Questions.Count; i++)
            if (Questions[i].Id == questionId) index = i;
        if (index < 0) return null;
        var texts = (o["answerList"] as JsonArray ?? []).Select(a => (string?)(a as JsonObject)?["answer"] ?? "").ToList();
        return (index, texts);
    }

    /// <summary>Whether <paramref name="texts"/> are the answer given to question <paramref name="index"/> (in any order).</summary>
    internal bool Matches(int index, IReadOnlyList<string> texts) =>
        texts.Count == Of(index).Count && texts.Order(StringComparer.Ordinal).SequenceEqual(Of(index).Order(StringComparer.Ordinal));
}

/// <summary>What a look at the savepoint of "Grocery Diary" after a kill found: the position it shows and the questions it holds answers to.</summary>
public sealed record SavepointInspection(bool Exists, int ShownIndex, IReadOnlyList<string> Problems)
{
    public IReadOnlyCollection<int> Answered { get; init; } = [];
}

public sealed partial class CrashHarness
{
    /// <summary>The savepoint file of the demo respondent's "Grocery Diary" below the data folder.</summary>
    public static string SavepointPath(string data) =>
        Path.Combine(data, "Resources", DemoRespondentId.ToString(CultureInfo.InvariantCulture), GroceryProjectId.ToString(CultureInfo.InvariantCulture), "Savepoint.txt");

    /// <summary>
    /// Reads the savepoint after a kill against the answers <paramref name="given"/> and what the run screen had
    /// shown: while the run's answers are not saved (<paramref name="answersSaved"/> false) it must show at least
    /// question <paramref name="lowest"/> (0-based: the run had moved on to it long enough before the kill for its
    /// write to land) and at most <paramref name="highest"/>; whether saved or not, it holds an answer to every
    /// question before the one it shows, and only answers that were given.
    /// </summary>
    public static SavepointInspection InspectSavepoint(string data, BreakfastAnswers given, int lowest, int highest, bool answersSaved)
    {
        ArgumentNullException.ThrowIfNull(given);
        var problems = new List<string>();
        var path = SavepointPath(data);
        if (!File.Exists(path))
        {
            if (!answersSaved && lowest > 0)
                problems.Add($"no savepoint, though the run had moved on to question {lowest + 1} before the kill");
            return new SavepointInspection(false, -1, problems);
        }
        if (TryParse(path) is not JsonObject savepoint)
        {
            problems.Add("the savepoint does not parse");
            return new SavepointInspection(true, -1, problems);
        }
        if ((int?)savepoint["questionnaireId"] != BreakfastQuestionnaireId)
            problems.Add($"the savepoint is of questionnaire {savepoint["questionnaireId"]?.ToJsonString()}, not {BreakfastQuestionnaireId}");
        var ids = (savepoint["questionIds"] as JsonArray ?? []).Select(n => (int?)n).ToList();
        if (!ids.SequenceEqual(BreakfastAnswers.Questions.Select(q => (int?)q.Id)))
            problems.Add($"the savepoint's questions are [{string.Join(",", ids)}]");
        var shown = (int?)savepoint["shownIndex"] ?? -1;
        var answered = new HashSet<int>();
        foreach (var entry in savepoint["answers"] as JsonArray ?? [])
        {
            if (BreakfastAnswers.Read(entry) is not { } answer)
            {
                problems.Add($"the savepoint holds an answer to no question of the survey: {entry?.ToJsonString()}");
                continue;
            }
            answered.Add(answer.Index);
            if (!given.Matches(answer.Index, answer.Texts))
                problems.Add($"the savepoint's answer to question {answer.Index + 1} is [{string.Join(", ", answer.Texts)}], given [{string.Join(", ", given.Of(answer.Index))}]");
        }
        for (var i = 0; i < Math.Min(shown, BreakfastAnswers.Questions.Count); i++)
            if (!answered.Contains(i)) problems.Add($"the savepoint shows position {shown + 1} but lacks the answer to question {i + 1}, given before the run moved on");
        if (shown < 0 || shown > BreakfastAnswers.Questions.Count) problems.Add($"the savepoint shows position {shown + 1}, which the run does not have");
        else if (!answersSaved && shown < lowest)
            problems.Add($"the savepoint shows position {shown + 1}, though the run had moved on to position {lowest + 1} before the kill");
        else if (!answersSaved && shown > highest)
            problems.Add($"the savepoint shows position {shown + 1}, which the run never reached (at most {highest + 1})");
        return new SavepointInspection(true, shown, problems) { Answered = answered };
    }

    /// <summary>The answers of the server's response read against those given: one line for each that differs.</summary>
    public static List<string> CompareSubmission(string body, BreakfastAnswers given)
    {
        ArgumentNullException.ThrowIfNull(given);
        var problems = new List<string>();
        JsonNode? node;
        try { node = JsonNode.Parse(body); }
        catch (System.Text.Json.JsonException e)
        {
            problems.Add("the server's response does not parse: " + e.Message);
            return problems;
        }
        var found = new Dictionary<int, List<string>>();
        foreach (var entry in node?["questionAnswerList"] as JsonArray ?? [])
            if (BreakfastAnswers.Read(entry) is { } answer) found[answer.Index] = answer.Texts;
        for (var i = 0; i < BreakfastAnswers.Questions.Count; i++)
        {
            if (!found.TryGetValue(i, out var texts)) problems.Add($"the server holds no answer to question {i + 1} (given [{string.Join(", ", given.Of(i))}])");
            else if (!given.Matches(i, texts))
                problems.Add($"the server holds [{string.Join(", ", texts)}] for question {i + 1}, given [{string.Join(", ", given.Of(i))}]");
        }
        return problems;
    }
}
