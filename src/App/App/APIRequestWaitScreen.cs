using System.Collections;
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// The wait screen shown over the current screen while a server request runs: a spinner, or a bar that
/// creeps towards 80-90 % while texts of the requested kind rotate below it.
/// </summary>
public class APIRequestWaitScreen : ScreenBase
{
    public const float FillStep = 0.001f;
    public const float FillTargetMin = 0.8f;
    public const float FillTargetMax = 0.9f;
    public const float TextWaitMinSeconds = 1.5f;
    public const float TextWaitMaxSeconds = 3.0f;

    private readonly List<LoadingBarData> _loadingBarData;
    private Func<LabelType, string> _fetchLabel = _ => "";
    private Random _random = new();
    private ImageView _fillImage = null!;
    private TextLabel _loadingText = null!;
    private TextLabel _countText = null!;
    private UIObject _circularLoadingBar = null!;
    private UIObject _horizontalLoadingBar = null!;
    private Coroutine? _fillAnimation;
    private Coroutine? _textAnimation;
    private LoadingType? _barType;

    public APIRequestWaitScreen(IEnumerable<LoadingBarData> loadingBarData) : base(nameof(APIRequestWaitScreen))
    {
        _loadingBarData = loadingBarData.ToList();
        BuildLayout();
    }

    /// <summary>The current app's wait screen, or null when its interface has none.</summary>
    public static APIRequestWaitScreen? Instance => AppServices.Current?.Screens?.GetPanel<APIRequestWaitScreen>();

    public IReadOnlyList<LoadingBarData> LoadingBarData => _loadingBarData;

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float FillAmount => _fillImage.FillAmount;

    public string LoadingText => _loadingText.Text;

    /// <summary>Name of the count under the bar ("2 of 5" while files are sent).</summary>
    public const string CountLabelName = "Lbl-LoadingCount";

    /// <summary>The count under the bar; empty when none is shown.</summary>
    public string CountText => _countText.ActiveSelf ? _countText.Text : "";

    /// <summary>Shows "<paramref name="n"/> of <paramref name="total"/>" under the bar.</summary>
    public void ShowCount(int n, int total)
    {
        _countText.Text = string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0} of {1}", n, total);
        _countText.SetActive(true);
    }

    public UIObject CircularLoadingBar => _circularLoadingBar;
    public UIObject HorizontalLoadingBar => _horizontalLoadingBar;

    /// <summary>True while the fill animation runs.</summary>
    public bool IsAnimating => _fillAnimation is { IsRunning: true };

    /// <summary>Where label texts come from; a label without text yields "" and the entry's English text is used.</summary>
    public Func<LabelType, string> FetchLabel
    {
        get => _fetchLabel;
        set => _fetchLabel = value ?? (_ => "");
    }

    /// <summary>Source of the fill target, the text choice and the waits between texts.</summary>
    public Random Random
    {
        get => _random;
        set => _random = value ?? new Random();
    }

    /// <summary>
    /// With <paramref name="active"/> the bar shows, fills from 0 and texts of <paramref name="type"/> rotate;
    /// otherwise the spinner shows and the bar stands full.
    /// </summary>
    public void ShowLoadingBar(bool active, LoadingType type)
    {
        _circularLoadingBar.SetActive(!active);
        _horizontalLoadingBar.SetActive(active);
        StopAnimations();
        if (active)
        {
            _barType = type;
            _fillImage.FillAmount = 0;
            if (ActiveInHierarchy) StartAnimations(type);
        }
        else
        {
            _barType = null;
            _fillImage.FillAmount = 1;
            _countText.SetActive(false);
        }
    }

    /// <summary>The texts shown for <paramref name="type"/>, in list order: each entry's label, or its English text when the label is empty.</summary>
    public List<string> GatherTexts(LoadingType type)
    {
        var texts = new List<string>();
        foreach (var data in _loadingBarData)
        {
            if (data.Type != type) continue;
            var label = _fetchLabel(data.LabelData);
            texts.Add(string.IsNullOrEmpty(label) ? data.LoadingText : label);
        }
        return texts;
    }

    protected override void OnEnable()
    {
        // The bar was asked for while the screen was hidden: its animations start with the showing.
        if (_barType is { } type && !IsAnimating) StartAnimations(type);
    }

    protected override void OnDisable() => StopAnimations();

    private void StartAnimations(LoadingType type)
    {
        var target = FillTargetMin + (float)_random.NextDouble() * (FillTargetMax - FillTargetMin);
        _fillAnimation = StartCoroutine(Fill(target));
        _textAnimation = StartCoroutine(RotateTexts(GatherTexts(type)));
    }

    private void StopAnimations()
    {
        _fillAnimation?.Stop();
        _textAnimation?.Stop();
        _fillAnimation = null;
        _textAnimation = null;
    }

    private IEnumerator Fill(float target)
    {
        while (true)
        {
            yield return null;
            if (_fillImage.FillAmount < target) _fillImage.FillAmount += FillStep;
        }
    }

    private IEnumerator RotateTexts(List<string> texts)
    {
        if (texts.Count == 0)
        {
            // Nothing to say for this kind of wait: the bar runs on without a text.
            _loadingText.Text = "";
            yield break;
        }
        var loop = CurrentLoop!;
        while (true)
        {
            _loadingText.Text = texts[_random.Next(texts.Count)];
            var wait = TextWaitMinSeconds + (float)_random.NextDouble() * (TextWaitMaxSeconds - TextWaitMinSeconds);
            yield return loop.Seconds(wait);
        }
    }

    private void BuildLayout()
    {
        AddChild(AppTheme.DimLayer());
        var card = AddChild(new Panel("Card")
        {
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            Anchor = Anchors.Center(360, 170),
            ChildLayout = ChildLayout.Vertical,
            Padding = new Thickness(24),
            Spacing = 18,
            MainAlignment = Align.Center,
        });
        _circularLoadingBar = card.AddChild(new UIObject("CircularLoadingBar") { Height = 56 });
        var spinner = _circularLoadingBar.AddChild(new ImageView("Spinner")
        {
            Texture = SpinnerTexture.Create(56, AppTheme.Primary),
            Anchor = Anchors.Center(56, 56),
        });
        _circularLoadingBar.AddChild(new Rotate(spinner));

        _horizontalLoadingBar = card.AddChild(new Panel("HorizontalLoadingBar")
        {
            BackgroundColor = AppTheme.Quiet,
            Height = 14,
        });
        _fillImage = _horizontalLoadingBar.AddChild(new ImageView("FillImage") { Color = AppTheme.Primary, FillAmount = 0 });
        _horizontalLoadingBar.SetActive(false);

        _loadingText = card.AddChild(AppTheme.Label("Lbl-Loading", "", AppTheme.BodySize, FontStyle.Regular, TextAlign.Center,
            AppTheme.MutedText));
        _countText = card.AddChild(AppTheme.Label(CountLabelName, "", AppTheme.SmallSize, FontStyle.Bold, TextAlign.Center,
            AppTheme.MutedText));
        _countText.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        StopAnimations();
        base.OnDestroyed();
    }
}
