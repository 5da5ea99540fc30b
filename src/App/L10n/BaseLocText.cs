using System.Collections;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.L10n;

/// <summary>
/// A screen text that shows the resource text of <see cref="key"/>. Each time it becomes active it waits,
/// a frame at a time, for a ready <see cref="Localizer"/>, localizes itself once, and then follows every
/// language change until it becomes inactive.
/// </summary>
public abstract class BaseLocText : TextLabel
{
    public string key;
    public int index;
    public TextFormat options;

    private Localizer? _listeningTo;
    private Coroutine? _waitForLocalizer;

    protected BaseLocText(string name, string key, TextFormat options) : base(name)
    {
        this.key = key ?? "";
        this.options = options;
    }

    /// <summary>Shows the text of another key (at once when the localizer is ready, otherwise when it is).</summary>
    public void SetKey(string key)
    {
        this.key = key ?? "";
        if (Localizer.instance is { IsReady: true }) LocalizeText();
    }

    /// <summary>Sets the text element's text to the localized value of <see cref="key"/>.</summary>
    public abstract void LocalizeText();

    /// <summary>The localized value of <see cref="key"/>; the key itself while there is no localizer.</summary>
    protected string LocalizedValue() => Localizer.instance?.GetLocalizedValue(key, options) ?? key;

    protected override void OnEnable()
    {
        base.OnEnable();
        _Listen(Localizer.instance);
        _waitForLocalizer = StartCoroutine(_LocalizeWhenReady());
    }

    protected override void OnDisable()
    {
        _waitForLocalizer?.Stop();
        _waitForLocalizer = null;
        _Unlisten();
        base.OnDisable();
    }

    private IEnumerator _LocalizeWhenReady()
    {
        while (Localizer.instance is not { IsReady: true }) yield return null;
        // A localizer that appeared while waiting is followed too, so later language changes are not missed.
        _Listen(Localizer.instance);
        _waitForLocalizer = null;
        LocalizeText();
    }

    private void _Listen(Localizer? localizer)
    {
        if (localizer == null || ReferenceEquals(localizer, _listeningTo)) return;
        _Unlisten();
        localizer.OnLanguageChanged += LocalizeText;
        _listeningTo = localizer;
    }

    private void _Unlisten()
    {
        if (_listeningTo == null) return;
        _listeningTo.OnLanguageChanged -= LocalizeText;
        _listeningTo = null;
    }
}
