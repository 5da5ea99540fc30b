using PanelDiary.App.L10n;
using PanelDiary.Engine;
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
    public const double TextWaitMinSeconds = 1.5;
    public const double TextWaitMaxSeconds = 3.0;

    private readonly List<LoadingBarData> _loadingBarData;
    private Func<LabelType, string> _fetchLabel = _ => "";
    private Random _random = new();
    private int _animationRun;

    public APIRequestWaitScreen(IEnumerable<LoadingBarData> loadingBarData) : base(nameof(APIRequestWaitScreen))
    {
        _loadingBarData = loadingBarData.ToList();
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        BuildLayout();
    }

    /// <summary>The first wait screen created.</summary>
    public static APIRequestWaitScreen? Instance { get; private set; }

    public IReadOnlyList<LoadingBarData> LoadingBarData => _loadingBarData;

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float FillAmount { get; private set; }

    public string LoadingText => _loadingText.Text;

    public bool IsAnimating => _animationRun > 0 && _running;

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

    private TextLabel _loadingText = null!;
    private UIObject _circularLoadingBar = null!;
    private UIObject _horizontalLoadingBar = null!;
    private bool _running;

    public UIObject CircularLoadingBar => _circularLoadingBar;
    public UIObject HorizontalLoadingBar => _horizontalLoadingBar;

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
            SetFill(0);
            StartAnimations(type);
        }
        else
        {
            SetFill(1);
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

    private void StartAnimations(LoadingType type)
    {
        var run = ++_animationRun;
        _running = true;
        var target = FillTargetMin + (float)_random.NextDouble() * (FillTargetMax - FillTargetMin);
        _ = FillAsync(run, target);
        _ = TextLoopAsync(run, GatherTexts(type));
    }

    private void StopAnimations()
    {
        _animationRun++;
        _running = false;
    }

    private async Task FillAsync(int run, float target)
    {
        var loop = RequireLoop();
        while (run == _animationRun)
        {
            if (FillAmount < target) SetFill(FillAmount + FillStep);
            await loop.NextFrame();
        }
    }

    private async Task TextLoopAsync(int run, List<string> texts)
    {
        if (texts.Count == 0)
        {
            _loadingText.Text = "";
            return;
        }
        var loop = RequireLoop();
        while (run == _animationRun)
        {
            _loadingText.Text = texts[_random.Next(texts.Count)];
            var wait = TextWaitMinSeconds + _random.NextDouble() * (TextWaitMaxSeconds - TextWaitMinSeconds);
            await loop.Seconds(wait);
        }
    }

    private void SetFill(float amount)
    {
        FillAmount = Math.Clamp(amount, 0f, 1f);
    }

    private FrameLoop RequireLoop() =>
        Loop ?? throw new InvalidOperationException("The wait screen has no frame loop to animate on");

    private void BuildLayout()
    {
    }

    protected override void OnDestroyed()
    {
        StopAnimations();
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroyed();
    }
}
