using ObjectPooler;
using PanelDiary.App.Location;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// Suggestions under a text field: the words of the list that begin with what is typed (case not
/// counted), in text order, one pressable item each. On an auto-suggest view the list is the question's
/// word list; on a free-text location question it is the places confirmed on this device. Up and Down
/// in the field move through the items, Enter takes the one reached.
/// </summary>
public class AutoSuggestionHandler : CustomBehaviour
{
    public const int PooledItems = 5;

    /// <summary>Suggestions seen at once; more scroll.</summary>
    public const int VisibleItems = 6;
    private const float ItemSpacing = 2;
    public const string ListName = "Suggestions";

    public List<string> names = new();
    public List<string> possibleNames = new();
    public string mPrevText = "";
    private readonly HashSet<string> _MappedWords = new(StringComparer.Ordinal);
    public string[] mAllWords = [];
    // Each word with its upper-case form, made once when the list is loaded rather than at every letter typed.
    private (string Word, string Upper)[] _matchForms = [];
    private readonly SuggestionItem _template = SuggestionItem.Template();
    private readonly ScrollList m_Parent;
    private readonly InputField m_SuggestionInputField;
    private SimplePooler? wordsPool;
    private int _highlighted = -1;
    // The question's words arrive a frame after the handler starts; what was typed before is filtered then.
    private bool _wordsPending;
    private bool _typedWhilePending;

    public AutoSuggestionHandler(InputField watched) : base(nameof(AutoSuggestionHandler))
    {
        m_SuggestionInputField = watched ?? throw new ArgumentNullException(nameof(watched));
        ChildLayout = ChildLayout.Vertical;
        Height = Size.Auto;
        m_Parent = AddChild(new ScrollList(ListName) { Spacing = ItemSpacing, Height = 0 });
    }

    /// <summary>The word list, as loaded.</summary>
    public IReadOnlyCollection<string> Words => _MappedWords;

    /// <summary>The suggestions shown, in order (the pool hands its items out in the order they stand in the list).</summary>
    public IReadOnlyList<SuggestionItem> ShownItems =>
        wordsPool?.GetActiveObjects().Cast<SuggestionItem>().ToList() ?? [];

    /// <summary>The list the suggestions are shown in.</summary>
    public ScrollList List => m_Parent;

    /// <summary>Items made so far (none while the handler is inactive).</summary>
    public int PoolCount => wordsPool?.PoolCount ?? 0;

    protected override void OnEnable()
    {
        m_SuggestionInputField.OnValueChanged -= OnInputChanged;
        m_SuggestionInputField.OnValueChanged += OnInputChanged;
        m_SuggestionInputField.OnOtherKey -= OnKey;
        m_SuggestionInputField.OnOtherKey += OnKey;
        wordsPool?.DestroyPool();
        wordsPool = new SimplePooler(_template, PooledItems, m_Parent);
        _highlighted = -1;
        _wordsPending = _typedWhilePending = false;
        if (GetComponentInParent<AutoSuggestView>() != null)
        {
            _wordsPending = true;
            StartCoroutine(LoadQuestionWordsAfterAFrame());
        }
        else if (GetComponentInParent<OpenTextView>() is { IsLocationQuestion: true }) LoadConfirmedPlaces();
    }

    protected override void OnDisable()
    {
        wordsPool?.DestroyPool();
        wordsPool = null;
        m_SuggestionInputField.OnValueChanged -= OnInputChanged;
        m_SuggestionInputField.OnOtherKey -= OnKey;
    }

    /// <summary>Puts <paramref name="text"/> into the field, which filters the suggestions again.</summary>
    public void UpdateSuggestionText(string text)
    {
        m_SuggestionInputField.Text = text;
        // A desktop user goes on typing where the word was put.
        if (m_SuggestionInputField.ActiveInHierarchy && m_SuggestionInputField.Loop != null) m_SuggestionInputField.Focus();
    }

    /// <summary>Takes the suggestion Up and Down reached, if any; true when one was taken.</summary>
    public bool PickHighlighted()
    {
        var shown = ShownItems;
        if (_highlighted < 0 || _highlighted >= shown.Count) return false;
        UpdateSuggestionText(shown[_highlighted].m_Text.Text);
        return true;
    }

    private System.Collections.IEnumerator LoadQuestionWordsAfterAFrame()
    {
        yield return null;
        var view = GetComponentInParent<AutoSuggestView>();
        if (view == null || !ActiveInHierarchy) yield break;
        _wordsPending = false;
        var list = Services.Surveys._GetSuggestionOptions(view.currQuesId);
        if (string.IsNullOrEmpty(list)) yield break;
        // Pieces are kept as they are, blanks included.
        foreach (var word in list.Split(',')) _MappedWords.Add(word);
        _WordsLoaded();
        if (_typedWhilePending) OnInputChanged(m_SuggestionInputField.Text);
    }

    private void LoadConfirmedPlaces()
    {
        Services.Location.GetLocDataFromFile(LocationServices.fileName, out _, out var confirmed);
        foreach (var place in confirmed) _MappedWords.Add(place.locationDesc ?? "");
        _WordsLoaded();
    }

    private void _WordsLoaded()
    {
        mAllWords = _MappedWords.ToArray();
        _matchForms = mAllWords.Select(w => (w, w.ToUpperInvariant())).ToArray();
    }

    private void OnInputChanged(string text)
    {
        wordsPool?.ReturnAllToPool();
        _highlighted = -1;
        possibleNames = new List<string>();
        m_Parent.Height = 0;
        m_Parent.ScrollToTop();
        if (_wordsPending) _typedWhilePending = true;
        if (wordsPool == null || text.Length == 0 || _MappedWords.Count == 0) return;
        var typed = text.ToUpperInvariant();
        possibleNames = _matchForms.Where(w => w.Upper.StartsWith(typed, StringComparison.Ordinal)).Select(w => w.Word)
            .Order(StringComparer.Ordinal).ToList();
        foreach (var word in possibleNames)
        {
            var item = wordsPool.GetObject<SuggestionItem>(true)!;
            item.SetText(word);
            item.Highlighted = false;
        }
        var seen = Math.Min(possibleNames.Count, VisibleItems);
        m_Parent.Height = seen == 0 ? 0 : seen * _template.Height.Value + (seen - 1) * ItemSpacing;
    }

    private void OnKey(Key key, KeyModifiers modifiers)
    {
        var shown = ShownItems;
        if (shown.Count == 0 || key is not (Key.Up or Key.Down)) return;
        _highlighted = key == Key.Down ? Math.Min(_highlighted + 1, shown.Count - 1) : Math.Max(_highlighted - 1, -1);
        for (var i = 0; i < shown.Count; i++) shown[i].Highlighted = i == _highlighted;
        if (_highlighted >= 0) m_Parent.ScrollIntoView(shown[_highlighted]);
        else m_Parent.ScrollToTop();
    }
}
