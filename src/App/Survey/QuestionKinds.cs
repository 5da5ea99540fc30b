namespace PanelDiary.App.Survey;

/// <summary>The question kinds by their wire id (<see cref="TrnQuestion.questionTypeId"/>); a new kind is one line.</summary>
public static class QuestionKinds
{
    // The kinds table is the one list of kinds; this reads it by wire id.
    private static readonly Dictionary<int, QuestionType> _byWireId =
        Questions.QuestionKindTable.Kinds.ToDictionary(k => k.WireId, k => k.Type);

    /// <summary>The wire ids that can be built, ascending.</summary>
    public static IReadOnlyCollection<int> WireIds { get; } = _byWireId.Keys.Order().ToArray();

    /// <summary>The in-app kind of <paramref name="questionTypeId"/>; false for a wire id no kind has.</summary>
    public static bool TryGetQuestionType(int questionTypeId, out QuestionType questionType) =>
        _byWireId.TryGetValue(questionTypeId, out questionType);
}
