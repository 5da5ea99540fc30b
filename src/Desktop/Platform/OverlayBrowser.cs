/*
 * Shows an address in an overlay that is built once and reused, while a background request finds
 * out whether the page answers. Open checks the address, puts the overlay on top and starts Load;
 * the worker then posts either Loaded or Failed to the frame loop, where the result reaches the
 * labels. The source in _loading identifies the current request, so a reply to an earlier page is
 * dropped. Close cancels the request, hides the overlay and raises Closed. The open and copy
 * buttons act on Address, so they do nothing once it is null.
 */
using System.Net;
using System.Text.RegularExpressions;
using PanelDiary.App;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// The desktop's in-app browser. The window cannot render web pages, so the page is shown as an overlay over
/// the whole app: its address, its title once it has loaded, "Open in browser" (the desktop's own opener),
/// "Copy link" and the back button. The page is fetched once with the app's HTTP client so that the overlay
/// can say whether it answers and report <see cref="PageFinished"/> as a mobile browser does.
/// </summary>
public sealed partial class OverlayBrowser : IInAppBrowser
{
    public const string OverlayName = "InAppBrowser";
    public const string CloseButtonName = "Btn-Close";
    public const string OpenButtonName = "Btn-OpenInBrowser";
    public const string CopyButtonName = "Btn-CopyLink";
    public const string AddressName = "Lbl-Address";
    public const string TitleName = "Lbl-PageTitle";
    public const string StatusName = "Lbl-Status";
    public const string OpenText = "Open in browser";
    public const string CopyText = "Copy link";
    public const string LoadingText = "Loading the page...";
    public const string CopiedText = "The link is on the clipboard.";
    public const string OpenedText = "The page was handed to your web browser.";

    /// <summary>
    /// One limit for the whole fetch: the same token covers the request and the reading of its
    /// body.
    /// </summary>
    private static readonly TimeSpan _loadTimeout = TimeSpan.FromSeconds(20);

    private readonly FrameLoop _loop;
    private readonly IHttpClientProvider _http;
    private readonly SystemOpener _opener;
    private Panel? _overlay;
    /// <summary>
    /// The controls are set by Build and so are null until the first Open, which is why Status
    /// tests _overlay before it reads _status.
    /// </summary>
    private Button _closeButton = null!;
    private TextLabel _address = null!;
    private TextLabel _title = null!;
    private TextLabel _status = null!;
    /// <summary>
    /// Source of the request now running, null when there is none. It is cleared before it is
    /// disposed, so Open and Close cannot cancel a disposed source.
    /// </summary>
    private CancellationTokenSource? _loading;

    public OverlayBrowser(FrameLoop loop, IHttpClientProvider http, SystemOpener opener)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _opener = opener ?? throw new ArgumentNullException(nameof(opener));
    }

    public bool IsOpen { get; private set; }
    public string? Address { get; private set; }

    /// <summary>The status line the overlay shows now (loading, loaded, copied, opened or what went wrong).</summary>
    public string Status => _overlay == null ? "" : _status.Text;

    public event Action<string>? PageFinished;
    public event Action? Closed;

    /// <summary>
    /// Called while a page is open, it replaces that page: the old request is cancelled and Closed
    /// is not raised in between.
    /// </summary>
    public void Open(string address, InAppBrowserOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        // Both tests are needed: on Unix a path such as /page parses as an absolute file address,
        // and only the scheme turns it down. They run before any state changes, so a refused
        // address leaves the page shown as it was.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The in-app browser opens http and https addresses; '{address}' is not one.", nameof(address));
        options ??= new InAppBrowserOptions();
        _loading?.Cancel();
        // Build attaches the click handlers, so running it once keeps a reopened overlay from
        // handling a click twice.
        var overlay = _overlay ??= Build();
        // Last child of the root, so it lies over the screens and the popups opened so far.
        if (overlay.Parent != null) overlay.Parent.RemoveChild(overlay);
        _loop.Root.AddChild(overlay);
        overlay.SetActive(true);
        IsOpen = true;
        Address = address;
        _closeButton.Text = options.BackButtonCaption;
        _address.Text = address;
        // The host name serves as the title until the page's own is known, and stays if the page
        // has none or answers with an error.
        _title.Text = uri.Host;
        _status.Text = LoadingText;
        Load(address);
    }

    public void Close()
    {
        if (!IsOpen) return;
        // The flag falls before the event is raised, so a handler that calls Close again returns
        // at once. Closed comes last, so handlers see the browser already closed and may open
        // another page.
        IsOpen = false;
        Address = null;
        _loading?.Cancel();
        _loading = null;
        _overlay?.SetActive(false);
        Closed?.Invoke();
    }

    private void Load(string address)
    {
        // The worker keeps its own reference, because _loading may belong to a later request by
        // the time it finishes.
        var loading = _loading = new CancellationTokenSource(_loadTimeout);
        var task = Task.Run(async () =>
        {
            try
            {
                using var reply = await _http.Client.GetAsync(address, loading.Token);
                var page = await reply.Content.ReadAsStringAsync(loading.Token);
                var title = TitleOf(page);
                _loop.Post(() => Loaded(loading, address, reply.StatusCode, reply.ReasonPhrase, title));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                // A cancel by Open or Close also lands here and gets the time-out wording, but
                // Failed drops it because that request is no longer the current one.
                var reason = e is OperationCanceledException ? $"no answer within {_loadTimeout.TotalSeconds:0} seconds" : e.Message;
                _loop.Post(() => Failed(loading, "The page could not be loaded: " + reason));
            }
        });
        _loop.TrackBackgroundWork(task);
    }

    private void Loaded(CancellationTokenSource loading, string address, HttpStatusCode status, string? reason, string? title)
    {
        if (!ReferenceEquals(loading, _loading)) return;
        _loading = null;
        loading.Dispose();
        // An error answer such as 404 counts as not loaded: the status line names it and
        // PageFinished is not raised.
        if ((int)status >= 400)
        {
            _status.Text = $"The page answered with {(int)status} {reason}.";
            return;
        }
        if (!string.IsNullOrWhiteSpace(title)) _title.Text = title;
        _status.Text = "";
        PageFinished?.Invoke(address);
    }

    private void Failed(CancellationTokenSource loading, string message)
    {
        if (!ReferenceEquals(loading, _loading)) return;
        _loading = null;
        loading.Dispose();
        _status.Text = message;
    }

    private void OpenExternally()
    {
        if (Address == null) return;
        var (process, problem) = _opener.Open(Address);
        // Disposing releases only the handle; the opener itself keeps running. There may be no
        // process even on success, since a shell start can reuse a running one.
        process?.Dispose();
        _status.Text = problem ?? OpenedText;
        if (problem != null) Debug.LogWarning(problem);
    }

    private void CopyLink()
    {
        if (Address == null) return;
        _loop.Clipboard.SetText(Address);
        _status.Text = CopiedText;
    }

    private static string? TitleOf(string page)
    {
        var match = TitlePattern().Match(page);
        // Decoding comes before trimming, so a non-breaking space written as an entity at either
        // end goes too. "Tom &amp; Ann" becomes "Tom & Ann"; a page without a title element gives
        // null.
        return match.Success ? WebUtility.HtmlDecode(match.Groups[1].Value).Trim() : null;
    }

    /// <summary>
    /// Singleline lets the title run over line breaks, and the lazy group ends it at the first
    /// closing tag.
    /// </summary>
    [GeneratedRegex(@"<title[^>]*>(.*?)</title>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex TitlePattern();

    /// <summary>
    /// Fills the control fields that Open, Loaded and Failed write to. The overlay comes back
    /// hidden and without a parent; Open attaches and shows it.
    /// </summary>
    private Panel Build()
    {
        var overlay = new Panel(OverlayName) { BackgroundColor = AppTheme.Background, Anchor = Anchors.Fill() };
        var bar = overlay.AddChild(new Panel("BrowserBar")
        {
            BackgroundColor = AppTheme.Primary,
            Anchor = Anchors.Top(AppTheme.HeaderHeight),
            ChildLayout = ChildLayout.Horizontal,
            Padding = new Thickness(8),
            Spacing = 8,
        });
        _closeButton = bar.AddChild(AppTheme.QuietButton(CloseButtonName, "Close"));
        _closeButton.Width = 96;
        _closeButton.Clicked += Close;
        _title = bar.AddChild(AppTheme.Label(TitleName, "", AppTheme.BodySize, FontStyle.Bold, TextAlign.Left, AppTheme.OnPrimary));
        _title.Width = Size.Stretch();
        _title.Overflow = TextOverflow.Ellipsis;
        _title.VerticalAlignment = VerticalAlign.Middle;

        // The top inset is the bar's height plus 24, which keeps the body clear of the bar.
        var body = overlay.AddChild(new UIObject("BrowserBody")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 24, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 16,
        });
        body.AddChild(AppTheme.Label("Lbl-AddressCaption", "Address", AppTheme.SmallSize, FontStyle.Bold, TextAlign.Left, AppTheme.MutedText));
        _address = body.AddChild(AppTheme.Label(AddressName, "", AppTheme.SmallSize));
        body.AddChild(AppTheme.Label("Lbl-BrowserNote", "This page opens in your web browser. Come back here when you have finished it.",
            AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left, AppTheme.MutedText));
        var open = body.AddChild(AppTheme.PrimaryButton(OpenButtonName, OpenText));
        open.Clicked += OpenExternally;
        var copy = body.AddChild(AppTheme.QuietButton(CopyButtonName, CopyText));
        copy.Clicked += CopyLink;
        _status = body.AddChild(AppTheme.Label(StatusName, "", AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left, AppTheme.MutedText));
        overlay.SetActive(false);
        return overlay;
    }
}
