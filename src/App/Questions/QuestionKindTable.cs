using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>
/// Every question kind the app runs, keyed by its wire id: the in-app kind and how its builder is made.
/// A new kind is one line here (and its builder and view files).
/// </summary>
public static class QuestionKindTable
{
    /// <summary>One kind: its wire id, its in-app kind, its builder (from the language index and the record) and its view.</summary>
    public sealed record Kind(int WireId, QuestionType Type, Func<int, TrnQuestion, QuestionBuilder> Builder, Func<QuestionView> View);

    private static readonly Kind[] _kinds =
    [
        new(1, QuestionType.SingleChoice, (lang, _) => new SingleChoiceBuilder(lang), () => new SingleChoiceView()),
        new(2, QuestionType.MultiChoice, (lang, _) => new MultiChoiceBuilder(lang), () => new MultiChoiceView()),
        new(3, QuestionType.OpenText, (lang, _) => new OpenTextBuilder(lang), () => new OpenTextView()),
        new(4, QuestionType.Date, (lang, _) => new DateBuilder(lang), () => new DataPickView()),
        new(5, QuestionType.Rate, (lang, _) => new RateBuilder(lang), () => new RateView()),
        new(6, QuestionType.NPS, (lang, _) => new NPSBuilder(lang), () => new NPSView()),
        new(7, QuestionType.ImageCapture, (lang, _) => new ImageUploaderBuilder(lang), () => new ImageCaptureView()),
        new(8, QuestionType.AutoSuggest, (lang, _) => new AutoSuggestionBuilder(lang), () => new AutoSuggestView()),
        new(9, QuestionType.Emoji, (lang, q) => new EmojiBuilder(lang, q.emojiCategoryIds ?? new List<int>()), () => new EmojiView()),
        new(10, QuestionType.Numeric, (lang, _) => new NumericBuilder(lang), () => new NumericView()),
    ];

    private static readonly Dictionary<int, Kind> _byWireId = _kinds.ToDictionary(k => k.WireId);

    public static IReadOnlyList<Kind> Kinds => _kinds;

    /// <summary>The kind of <paramref name="wireId"/>, or null when none has it.</summary>
    public static Kind? Find(int wireId) => _byWireId.GetValueOrDefault(wireId);

    /// <summary>A new view for the in-app kind; null for a kind no wire id has (the barcode kind).</summary>
    public static QuestionView? ViewFor(QuestionType type) => Array.Find(_kinds, k => k.Type == type)?.View();

    /// <summary>The builder of the question's wire id; <see cref="DefaultBuilder"/> for a wire id no kind has.</summary>
    public static QuestionBuilder BuilderFor(TrnQuestion q, int langIndex) =>
        Find(q.questionTypeId)?.Builder(langIndex, q) ?? new DefaultBuilder();
}
