using System.Collections;
using System.Text.Json;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// Push messaging on the desktop, over the panel server's own push channel. The device token is issued
/// on the first start and kept in the stored settings under "push-token"; every <see cref="PollSeconds"/>
/// seconds of the frame loop's clock the service asks the server's channel ("push/poll?deviceId=" and
/// the token) for the messages queued for this device, and takes the message files dropped into
/// &lt;data&gt;/push-inbox (*.json: {"title": ..., "body": ..., "data": {key: text}}). A file is deleted once
/// read; one that cannot be read as a message is moved to the quarantine folder. Messages and tokens are
/// delivered on the frame loop.
/// The server keeps a message until the app acknowledges it ("push/acknowledge") after showing it: a poll
/// marks nothing, so a reply lost on the way loses nothing. A message already raised in this run is not
/// raised again when a later poll still lists it, and an acknowledgement that fails is sent again with the
/// next poll.
/// </summary>
public sealed class DesktopPushMessaging : IPushMessaging, IDisposable
{
    public const string InboxFolderName = "push-inbox";
    public const string PollPath = "push/poll?deviceId=";
    public const string AcknowledgePath = "push/acknowledge";
    public const float DefaultPollSeconds = 5f;
    public const int PollTimeoutSeconds = 10;
    public const string TokenPrefix = "desktop-";

    private static readonly IReadOnlyDictionary<string, string> _noData = new Dictionary<string, string>();

    private readonly FrameLoop _loop;
    private readonly IStoredSettings _store;
    private readonly IDataFolder _folder;
    private readonly string _dataFolder;
    private readonly Func<string?> _serverAddress;
    private readonly HashSet<long> _raised = [];
    private readonly SortedSet<long> _toAcknowledge = [];
    private Coroutine? _polling;
    private bool _pollInFlight;
    private bool _channelFailing;
    private bool _acknowledgeInFlight;
    private bool _acknowledgeFailing;
    private bool _disposed;

    /// <param name="serverAddress">Base address of the server to poll now (ending with "/"), or null to skip the server this time.</param>
    public DesktopPushMessaging(FrameLoop loop, IStoredSettings store, IDataFolder dataFolder, Func<string?> serverAddress,
        float pollSeconds = DefaultPollSeconds)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        if (!(pollSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(pollSeconds), $"The push poll interval must be positive, not {pollSeconds} s.");
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _serverAddress = serverAddress ?? throw new ArgumentNullException(nameof(serverAddress));
        _folder = dataFolder;
        _dataFolder = dataFolder.Path;
        PollSeconds = pollSeconds;
    }

    public event Action<object, string>? TokenReceived;
    public event Action<object, PushMessage>? MessageReceived;

    public float PollSeconds { get; }

    /// <summary>The folder whose message files are delivered.</summary>
    public string InboxPath => Path.Combine(_dataFolder, InboxFolderName);

    /// <summary>The device token in use; empty before <see cref="Start"/>.</summary>
    public string Token { get; private set; } = "";

    public bool IsStarted => _polling != null;

    /// <summary>Server messages shown and not yet confirmed as acknowledged by the server.</summary>
    public int UnacknowledgedMessages => _toAcknowledge.Count;

    /// <summary>
    /// The base address of the active environment while the session is online; null otherwise, so that
    /// an offline session or a start-up without an environment does not poll.
    /// </summary>
    public static string? ActiveEnvironmentAddress(AppServices services)
    {
        if (services.Session._networkStatus == UserInfo.NetworkStatus.Offline) return null;
        var address = services.Settings.ActiveEndPoint?.baseURL;
        return string.IsNullOrEmpty(address) ? null : address;
    }

    public void Start()
    {
        if (_polling != null || _disposed) return;
        var stored = _store.HasKey(StoredKeys.PushToken) ? _store.GetString(StoredKeys.PushToken) : "";
        Token = stored.Length > 0 ? stored : _NewToken();
        try { Directory.CreateDirectory(InboxPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The push inbox " + InboxPath + " cannot be created: " + e.Message);
        }
        _RaiseToken();
        _polling = _loop.StartCoroutine(_Poll());
    }

    public void Acknowledge(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.DeliveryId == null || !long.TryParse(message.DeliveryId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
            return;
        _toAcknowledge.Add(id);
        _SendAcknowledgements();
    }

    public void RenewToken()
    {
        Token = _NewToken();
        _RaiseToken();
    }

    public void Dispose()
    {
        _disposed = true;
        _polling?.Stop();
        _polling = null;
    }

    private static string _NewToken() => TokenPrefix + Guid.NewGuid().ToString("N");

    private void _RaiseToken()
    {
        var handler = TokenReceived;
        if (handler != null) _loop.Invoke(() => handler(this, Token));
    }

    private void _RaiseMessage(PushMessage message)
    {
        var handler = MessageReceived;
        if (handler != null) _loop.Invoke(() => handler(this, message));
    }

    private IEnumerator _Poll()
    {
        while (!_disposed)
        {
            _ReadInbox();
            _SendAcknowledgements();
            _PollServer();
            yield return _loop.Seconds(PollSeconds);
        }
    }

    // ---- the server's channel ----

    private void _PollServer()
    {
        if (_pollInFlight) return;
        var address = _serverAddress();
        if (string.IsNullOrEmpty(address) || Token.Length == 0) return;
        _pollInFlight = true;
        var url = address + PollPath + Uri.EscapeDataString(Token);
        _loop.TrackBackgroundWork(_FetchAsync(address, url));
    }

    private async Task _FetchAsync(string address, string url)
    {
        List<(PushNotification Notification, long? Id)>? messages = null;
        string? problem = null;
        var timeout = TimeSpan.FromSeconds(PollTimeoutSeconds);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            message.Options.Set(HttpClientProvider.ConnectTimeoutOption, timeout);
            using var limit = new CancellationTokenSource(timeout, PlatformServices.Time);
            using var response = await PlatformServices.Http.Client.SendAsync(message, limit.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            messages = _ParsePollReply(text, out problem);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the poll must end so that the next one can start.
            problem = e is OperationCanceledException ? "no reply within " + PollTimeoutSeconds + " s" : e.Message;
        }
        _loop.Post(() => _OnPolled(address, messages, problem));
    }

    private static List<(PushNotification Notification, long? Id)>? _ParsePollReply(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.Object)
            {
                problem = "the reply is not a reply envelope";
                return null;
            }
            var outcome = status.TryGetProperty("responseStatus", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (outcome != PanelDiary.App.Net.Status.Success)
            {
                problem = "the server answered " + (outcome ?? "no status") + ": "
                    + (status.TryGetProperty("responseMessage", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : "");
                return null;
            }
            var list = new List<(PushNotification, long?)>();
            if (root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("messages", out var items) && items.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in items.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object) continue;
                    long? id = item.TryGetProperty("messageId", out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetInt64(out var n) ? n : null;
                    list.Add((new PushNotification(_Text(item, "title"), _Text(item, "body")), id));
                }
            }
            return list;
        }
        catch (JsonException e)
        {
            problem = "the reply is not JSON (" + e.Message + ")";
            return null;
        }
    }

    private void _OnPolled(string address, List<(PushNotification Notification, long? Id)>? messages, string? problem)
    {
        _pollInFlight = false;
        if (_disposed) return;
        if (messages == null)
        {
            // One line per outage, not one every few seconds.
            if (!_channelFailing) Debug.LogWarning("The push channel of " + address + " cannot be read: " + problem + ". Polling goes on.");
            _channelFailing = true;
            return;
        }
        if (_channelFailing) Debug.Log("The push channel of " + address + " answers again.");
        _channelFailing = false;
        foreach (var (notification, id) in messages)
        {
            // Still listed because its acknowledgement has not reached the server yet: it was raised already.
            if (id is long known && !_raised.Add(known)) continue;
            _RaiseMessage(new PushMessage(_noData, notification, id?.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    private void _SendAcknowledgements()
    {
        if (_acknowledgeInFlight || _toAcknowledge.Count == 0 || Token.Length == 0) return;
        var address = _serverAddress();
        if (string.IsNullOrEmpty(address)) return;
        _acknowledgeInFlight = true;
        var ids = _toAcknowledge.ToArray();
        var body = JsonSerializer.Serialize(new Acknowledgement(Token, ids), DesktopJsonContext.Default.Acknowledgement);
        _loop.TrackBackgroundWork(_AcknowledgeAsync(address, ids, body));
    }

    private async Task _AcknowledgeAsync(string address, long[] ids, string body)
    {
        string? problem;
        var timeout = TimeSpan.FromSeconds(PollTimeoutSeconds);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, address + AcknowledgePath)
            {
                Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
            };
            message.Options.Set(HttpClientProvider.ConnectTimeoutOption, timeout);
            using var limit = new CancellationTokenSource(timeout, PlatformServices.Time);
            using var response = await PlatformServices.Http.Client.SendAsync(message, limit.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            // The same envelope check as a poll reply; an acknowledgement carries no messages.
            _ParsePollReply(text, out problem);
        }
        catch (Exception e)
        {
            problem = e is OperationCanceledException ? "no reply within " + PollTimeoutSeconds + " s" : e.Message;
        }
        _loop.Post(() => _OnAcknowledged(address, ids, problem));
    }

    private void _OnAcknowledged(string address, long[] ids, string? problem)
    {
        _acknowledgeInFlight = false;
        if (_disposed) return;
        if (problem != null)
        {
            if (!_acknowledgeFailing) Debug.LogWarning("The push channel of " + address + " did not take the acknowledgement of " + ids.Length + " message(s): " + problem + ". It is sent again with the next poll.");
            _acknowledgeFailing = true;
            return;
        }
        _acknowledgeFailing = false;
        _toAcknowledge.ExceptWith(ids);
        // Messages shown while this one was on its way.
        _SendAcknowledgements();
    }

    // ---- the local inbox ----

    private void _ReadInbox()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(InboxPath)) return;
            files = Directory.GetFiles(InboxPath, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The push inbox " + InboxPath + " cannot be listed: " + e.Message);
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            PushMessage message;
            try
            {
                message = ParseInboxMessage(File.ReadAllText(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still being written, or locked: the next round takes it.
                continue;
            }
            catch (InvalidDataException e)
            {
                try
                {
                    var moved = Quarantine.MoveAside(_folder, file, PlatformServices.Time);
                    Debug.LogError("The push inbox file " + Path.GetFileName(file) + " is not a message (" + e.Message + "); moved to " + moved);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError("The push inbox file " + Path.GetFileName(file) + " is not a message and cannot be moved aside: " + moveError.Message);
                }
                continue;
            }
            try
            {
                // Deleted before it is shown, so that a file that cannot be deleted is not shown again and again.
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("The push inbox file " + Path.GetFileName(file) + " cannot be deleted, so it is not shown: " + e.Message);
                continue;
            }
            _RaiseMessage(message);
        }
    }

    /// <summary>
    /// Reads an inbox file: a JSON object with optional "title" and "body" texts (the notification;
    /// none when both are missing) and an optional "data" object whose values are kept as texts.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not such an object.</exception>
    public static PushMessage ParseInboxMessage(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a message is a JSON object, this is " + root.ValueKind);
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("data", out var d))
            {
                if (d.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"data\" must be an object of texts");
                foreach (var p in d.EnumerateObject())
                    data[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            var hasTitle = root.TryGetProperty("title", out var title);
            var hasBody = root.TryGetProperty("body", out var body);
            if ((hasTitle && title.ValueKind != JsonValueKind.String) || (hasBody && body.ValueKind != JsonValueKind.String))
                throw new InvalidDataException("\"title\" and \"body\" must be texts");
            var notification = hasTitle || hasBody ? new PushNotification(hasTitle ? title.GetString()! : "", hasBody ? body.GetString()! : "") : null;
            return new PushMessage(data, notification);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not JSON: " + e.Message, e);
        }
    }

    private static string _Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
}
