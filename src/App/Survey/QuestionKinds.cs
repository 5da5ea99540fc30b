namespace PanelDiary.App.Survey;

/// <summary>The question kinds by their wire id (<see cref="TrnQuestion.questionTypeId"/>); a new kind is one line.</summary>
public static class QuestionKinds
{
    private static readonly Dictionary<int, QuestionType> _byWireId = new()
    {
        [1] = QuestionType.SingleChoice,
        [2] = QuestionType.MultiChoice,
        [3] = QuestionType.OpenText,
        [4] = QuestionType.Date,
        [5] = QuestionType.Rate,
        [6] = QuestionType.NPS,
        [7] = QuestionType.ImageCapture,
        [8] = QuestionType.AutoSuggest,
        [9] = QuestionType.Emoji,
        [10] = QuestionType.Numeric,
    };

    /// <summary>The wire ids that can be built, ascending.</summary>
    public static IReadOnlyCollection<int> WireIds { get; } = _byWireId.Keys.Order().ToArray();

    /// <summary>The in-app kind of <paramref name="questionTypeId"/>; false for a wire id no kind has.</summary>
    public static bool TryGetQuestionType(int questionTypeId, out QuestionType questionType) =>
        _byWireId.TryGetValue(questionTypeId, out questionType);
}
