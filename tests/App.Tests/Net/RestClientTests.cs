/*
 * Tests the app's REST client over real HTTP: requests go from RestAPIService to a scripted
 * loopback server, and the assertions look at the callbacks, at what the server received and at
 * the app's log. A typical test scripts a path, sends through Send or SendAndWait, which pass a
 * recorder's methods as callbacks, and runs frames until the outcome is delivered. Callbacks
 * arrive inside frames, so a test has to drive the loop to see one. The server is shared by the
 * whole class, while the app is new for each test. The base address must be configured before the
 * first request, because the request handler keeps the one it was created with.
 */
using System.Text.Json.Serialization;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Net;

public sealed partial class RestClientTests : IClassFixture<ScriptedServer>, IDisposable
{
    private const string SuccessEnvelope = "{\"data\":{\"name\":\"Ann\"},\"status\":{\"responseStatus\":\"SUCCESS\",\"responseMessage\":\"OK\"}}";

    /// <summary>
    /// Shared by the tests of this class as an xUnit class fixture, so scripted replies, holds and
    /// recorded requests outlive a single test unless they are cleared.
    /// </summary>
    private readonly ScriptedServer _server;
    /// <summary>
    /// Field initializers run before the constructor body, so the app already exists when the
    /// constructor configures its base address.
    /// </summary>
    private readonly NetFixture _net = new();
    // The replies of these tests are records of their own.
    private readonly IDisposable _types = StoreJson.AlsoKnowOnThisFlow(RestClientTypes.Default);

    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so this runs before
    /// each of them. Clear drops the requests recorded so far, which lets tests count arrivals from
    /// zero, and completes holds left over from an earlier test.
    /// </summary>
    public RestClientTests(ScriptedServer server)
    {
        _server = server;
        _server.Clear();
        UseBaseURL(_server.BaseURL);
    }

    /// <summary>
    /// The app goes first, so the record types stay registered for as long as it exists. The server
    /// is left alone here: xUnit owns it and disposes it after the last test of the class.
    /// </summary>
    public void Dispose()
    {
        _net.Dispose();
        _types.Dispose();
    }

    public sealed class Named : Data
    {
        /// <summary>
        /// A public field, not a property, so decoding it depends on IncludeFields in
        /// RestClientTypes. The lower-case spelling is the member name used in the replies.
        /// </summary>
        public string name = "";
    }

    /// <summary>
    /// Configures two environments and activates "Test". "Other" points away from the scripted
    /// server, so a request that followed a switch to it would not be recorded there. Calling this
    /// again within a test takes effect only as long as no request has been sent yet.
    /// </summary>
    private void UseBaseURL(string baseURL)
    {
        _net.Platform.Settings.Configure(new SettingsConfig
        {
            availableEnvs = new[] { new AvailableEnvs { name = "Test", baseURL = baseURL }, new AvailableEnvs { name = "Other", baseURL = "http://127.0.0.1:9/" } },
        });
        _net.Platform.UseEnvironment("Test");
    }

    /// <summary>
    /// Starts the request and returns at once, usually before a callback has run; the caller must
    /// run frames to see the outcome. A verb other than "GET" is sent as POST.
    /// </summary>
    private CallRecorder<T> Send<T>(string verb, RESTRequest request)
    {
        var calls = new CallRecorder<T>(_net.Loop);
        if (verb == "GET") RestAPIService.Instance.Get<T>(request, calls.Success, calls.Failure);
        else RestAPIService.Instance.Post<T>(request, calls.Success, calls.Failure);
        return calls;
    }

    private CallRecorder<T> SendAndWait<T>(string verb, RESTRequest request)
    {
        var calls = Send<T>(verb, request);
        _net.RunUntil(() => calls.Done, "the callback of " + request.MethodName);
        // Done turns true with the first callback. Running on until nothing is in flight or posted
        // gives a wrong second callback the chance to be recorded, so the tests that expect
        // exactly one call really prove it.
        _net.RunUntilIdle();
        return calls;
    }

    /// <summary>
    /// The rows separate two kinds of case: member names match in any case ("DATA", "NAME"), but
    /// the status value must be exactly "SUCCESS", so "Success" is a failure. The HTTP status plays
    /// no part: 500 with a success envelope succeeds, and 401 fails because of its envelope.
    /// </summary>
    public static TheoryData<int, string, string, string?> Replies => new()
    {
        // HTTP status, body, expected outcome ("success:<name>" or "failure"), expected failure message
        { 200, SuccessEnvelope, "success:Ann", null },
        { 500, SuccessEnvelope, "success:Ann", null },
        { 200, "{\"DATA\":{\"NAME\":\"Bo\",\"age\":3},\"Status\":{\"ResponseStatus\":\"SUCCESS\"},\"extra\":[1]}", "success:Bo", null },
        { 200, "{\"data\":null,\"status\":{\"responseStatus\":\"SUCCESS\"}}", "success:", null },
        { 200, "{\"status\":{\"responseStatus\":\"Success\",\"responseMessage\":\"lower case\"}}", "failure", "lower case" },
        { 401, "{\"data\":null,\"status\":{\"responseStatus\":\"FAILURE\",\"responseMessage\":\"UNAUTHORIZED\"}}", "failure", "UNAUTHORIZED" },
        { 200, "{\"status\":{\"responseStatus\":\"FAILURE\"}}", "failure", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_envelope_decides_the_outcome_whatever_the_HTTP_status(int httpStatus, string body, string expected, string? message)
    {
        _server.Reply("test/reply", httpStatus, body);

        var calls = SendAndWait<Named>("POST", new RESTRequest("test/reply", new Dictionary<string, object?>()));

        Assert.Single(calls.Calls);
        if (expected.StartsWith("success:", StringComparison.Ordinal))
        {
            Assert.Equal("success", calls.Calls[0]);
            var name = expected["success:".Length..];
            Assert.Equal(name, calls.Data?.name ?? "");
            // The comparison above turns a missing record into "", so it would also accept a
            // record with an empty name. This line pins that "data":null hands over null itself.
            if (name == "") Assert.Null(calls.Data);
        }
        else
        {
            Assert.Equal(new[] { "failure" }, calls.Calls);
            // The code is 500 for a failure envelope under HTTP 200 as well as under 401; the HTTP
            // status is not passed on.
            Assert.Equal(500, calls.Code);
            Assert.Equal(message, calls.Message);
        }
    }

    /// <summary>
    /// Each body arrives under HTTP 200, so the failure can only come from the content. The last
    /// row has a success status but data of the wrong type: one undecodable member spoils the whole
    /// envelope.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Bad gateway</body></html>", "does not decode as a reply envelope")]
    [InlineData("", "does not decode as a reply envelope")]
    [InlineData("null", "the body is JSON null")]
    [InlineData("[1,2]", "does not decode as a reply envelope")]
    [InlineData("{\"data\":{\"name\":\"Ann\"}}", "the envelope has no status")]
    [InlineData("{\"data\":\"text where a record belongs\",\"status\":{\"responseStatus\":\"SUCCESS\"}}", "does not decode as a reply envelope")]
    public void A_reply_that_is_no_envelope_ends_in_one_failure_naming_the_path(string body, string reason)
    {
        _server.Reply("test/garbage?x=1", 200, body);

        var calls = SendAndWait<Named>("GET", new RESTRequest("test/garbage?x=1"));

        Assert.Equal(new[] { "failure" }, calls.Calls);
        Assert.Equal(500, calls.Code);
        Assert.StartsWith("Invalid reply from test/garbage?x=1: ", calls.Message);
        Assert.Contains(reason, calls.Message);
    }

    /// <summary>
    /// An empty dictionary and null differ: the first sends "{}", the second an empty body, still
    /// labelled as JSON. In the third row "zeta" stays ahead of "alpha", null members are kept, and
    /// "ë", "&amp;" and "&lt;" travel unescaped. GET drops its parameters and has no content type.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>?, string, string?> Bodies => new()
    {
        // verb, parameters, body the server received, content type
        { "POST", new Dictionary<string, object?>(), "{}", "application/json" },
        { "POST", null, "", "application/json" },
        { "POST", new Dictionary<string, object?> { ["zeta"] = 1, ["alpha"] = "Zoë & <b>", ["list"] = new[] { 2, 3 }, ["none"] = null, ["flag"] = true },
            "{\"zeta\":1,\"alpha\":\"Zoë & <b>\",\"list\":[2,3],\"none\":null,\"flag\":true}", "application/json" },
        { "GET", new Dictionary<string, object?> { ["ignored"] = 1 }, "", null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_request_carries_its_parameters_as_compact_UTF8_JSON_in_the_order_given(string verb, Dictionary<string, object?>? parms, string body, string? contentType)
    {
        SendAndWait<Named>(verb, new RESTRequest("test/body?id=7", parms));

        var request = Assert.Single(_server.Requests);
        Assert.Equal(verb, request.Method);
        Assert.Equal("test/body?id=7", request.PathAndQuery);
        Assert.Equal(body, request.Body);
        Assert.Equal(contentType, request.ContentType);
    }

    /// <summary>
    /// "closed port" is a marker, since attribute arguments are constants and a free port is known
    /// only at run time. The other addresses cannot be requested over HTTP at all, yet they must
    /// end in the same callback and not in an exception at the caller.
    /// </summary>
    [Theory]
    [InlineData("POST", "closed port")]
    [InlineData("GET", "closed port")]
    [InlineData("POST", "ftp://127.0.0.1/")]
    [InlineData("GET", "no scheme/")]
    public void No_reply_at_all_is_the_failure_500_error(string verb, string baseURL)
    {
        UseBaseURL(baseURL == "closed port" ? "http://127.0.0.1:" + LoopbackPorts.Closed() + "/" : baseURL);

        var calls = SendAndWait<Named>(verb, new RESTRequest("respondents/loginRespondent", new Dictionary<string, object?>()));

        Assert.Equal(new[] { "failure" }, calls.Calls);
        Assert.Equal((500, "error"), (calls.Code, calls.Message));
    }

    /// <summary>
    /// POST is limited by the request time-out and GET by the connection time-out. In each row the
    /// other value is different, so using the wrong one would show: the GET row must end at 20
    /// seconds, not at 600.
    /// </summary>
    [Theory]
    // verb, connection time-out, request time-out, seconds after which the request gives up
    [InlineData("POST", 600, 30, 30)]
    [InlineData("POST", 5, 600, 600)]
    [InlineData("GET", 20, 600, 20)]
    public void A_request_without_reply_gives_up_after_its_time_out(string verb, int connectionTimout, int requestTimout, int givesUpAfter)
    {
        // This hold is not released by the test; the next Clear completes it, so the server's
        // handler does not stay waiting.
        _server.Hold("test/slow");
        var calls = Send<Named>(verb, new RESTRequest("test/slow", new Dictionary<string, object?>(), connectionTimout, requestTimout));
        // The request must be in flight before the fake clock moves, otherwise the advance could
        // pass before there is anything to time out.
        _server.WaitForRequests(1);

        _net.Platform.Time.Advance(TimeSpan.FromSeconds(givesUpAfter - 1));
        // A completion that came too early would be posted within moments.
        _net.Loop.WaitForPostedWork(TimeSpan.FromMilliseconds(250));
        // Posted callbacks run in a frame, so without this one the list would be empty even if the
        // request had given up early. With a limit of 30 the clock stands at 29 seconds here.
        _net.RunFrame();
        Assert.Empty(calls.Calls);

        _net.Platform.Time.Advance(TimeSpan.FromSeconds(1));
        _net.RunUntil(() => calls.Done, "the time-out");
        Assert.Equal((500, "error"), (calls.Code, calls.Message));
    }

    /// <summary>
    /// The replies are released in the reverse order of sending, so an outcome delivered by order
    /// of sending instead of by request would reach the wrong recorder.
    /// </summary>
    [Fact]
    public void Two_requests_in_flight_complete_independently_each_with_its_own_callbacks()
    {
        var firstHold = _server.Hold("test/first");
        var secondHold = _server.Hold("test/second");
        _server.Reply("test/first", 200, "{\"data\":{\"name\":\"first\"},\"status\":{\"responseStatus\":\"SUCCESS\"}}");
        _server.Reply("test/second", 200, "{\"status\":{\"responseStatus\":\"FAILURE\",\"responseMessage\":\"second failed\"}}");
        var first = Send<Named>("POST", new RESTRequest("test/first", new Dictionary<string, object?>()));
        var second = Send<Named>("GET", new RESTRequest("test/second"));
        // Both requests must have arrived before a hold is released; only then are they really in
        // flight together.
        _server.WaitForRequests(2);

        secondHold.SetResult();
        _net.RunUntil(() => second.Done, "the second reply");
        Assert.Equal(new[] { "failure" }, second.Calls);
        Assert.Equal("second failed", second.Message);
        Assert.Empty(first.Calls);

        firstHold.SetResult();
        _net.RunUntil(() => first.Done, "the first reply");
        _net.RunUntilIdle();
        Assert.Equal(new[] { "success" }, first.Calls);
        Assert.Equal("first", first.Data?.name);
        // Checked again after the first request has finished and the loop is idle: its success
        // must not have reached the second request's callbacks.
        Assert.Equal(new[] { "failure" }, second.Calls);
    }

    [Fact]
    public void Callbacks_run_on_the_loop_inside_a_frame_when_the_request_came_from_another_thread()
    {
        _server.Reply("test/thread-ok", 200, SuccessEnvelope);
        _server.Reply("test/thread-fail", 200, "{\"status\":{\"responseStatus\":\"FAILURE\",\"responseMessage\":\"NO_DATA_FOUND\"}}");
        var succeeded = new CallRecorder<Named>(_net.Loop);
        var failed = new CallRecorder<Named>(_net.Loop);
        var other = new Thread(() =>
        {
            RestAPIService.Instance.Get<Named>(new RESTRequest("test/thread-ok"), succeeded.Success, succeeded.Failure);
            RestAPIService.Instance.Post<Named>(new RESTRequest("test/thread-fail", null), failed.Success, failed.Failure);
        });
        other.Start();
        // The thread ends before a frame has run, so Get and Post must return without waiting for
        // the loop. The frames below then run on the test's own thread.
        other.Join();

        _net.RunUntil(() => succeeded.Done && failed.Done, "both callbacks");

        Assert.Equal(("success", true), (succeeded.Calls.Single(), succeeded.AllOnLoop));
        Assert.Equal(("failure", "NO_DATA_FOUND", true), (failed.Calls.Single(), failed.Message, failed.AllOnLoop));
    }

    [Fact]
    public void A_failing_callback_is_logged_by_the_loop_and_the_other_callback_does_not_run()
    {
        _server.Reply("test/throws", 200, SuccessEnvelope);
        var failures = 0;
        // The success callback throws instead of recording, so the wait below watches the log. The
        // counter shows that the exception is not taken for a failed request, which would call
        // both callbacks for one reply.
        RestAPIService.Instance.Post<Named>(new RESTRequest("test/throws", null),
            _ => throw new InvalidOperationException("screen went away"), (_, _) => failures++);

        _net.RunUntil(() => _net.Platform.LogTexts.Any(l => l.Contains("screen went away")), "the callback's fault to be logged");
        _net.RunUntilIdle();

        Assert.Equal(0, failures);
    }

    [Fact]
    public void The_handler_keeps_the_environment_of_the_first_request_and_logs_it_on_creation()
    {
        SendAndWait<Named>("GET", new RESTRequest("test/one"));
        _net.Platform.UseEnvironment("Other");

        SendAndWait<Named>("GET", new RESTRequest("test/two"));

        // The second request reaches the scripted server although "Other" is active by then, so
        // the handler still uses the first address. A single "Created" line for that address shows
        // that it was not created anew.
        Assert.Equal(new[] { "test/one", "test/two" }, _server.Requests.Select(r => r.PathAndQuery));
        Assert.Single(_net.Platform.LogTexts, l => l == "Created " + _server.BaseURL);
    }

    /// <summary>
    /// Only the handler is created and no request is sent, so the addresses need not be reachable.
    /// An empty configured address selects DefaultBaseURL.
    /// </summary>
    [Theory]
    [InlineData("https://panel.invalid/", "https://panel.invalid/")]
    [InlineData("", RESTRequestHandler.DefaultBaseURL)]
    public void The_handler_takes_the_active_environment_s_base_address_or_the_built_in_one(string configured, string expected)
    {
        UseBaseURL(configured);

        var handler = RESTRequestHandler.Create();

        Assert.Equal(expected, handler.BaseURL);
        Assert.Contains("Created " + expected, _net.Platform.LogTexts);
    }

    [Theory]
    // parameter names, whether the body may be logged
    [InlineData("email", true)]
    [InlineData("email,password", false)]
    [InlineData("email,Password", false)]
    [InlineData("newPassword", false)]
    public void The_URL_is_always_logged_and_the_body_only_when_it_holds_no_password(string names, bool bodyLogged)
    {
        // Gives each parameter a recognisable value: "email,password" becomes value-of-email and
        // value-of-password. The server's unscripted reply does not echo them, so a "value-of-" in
        // the log stems from the request.
        var parms = names.Split(',').ToDictionary(n => n, n => (object?)("value-of-" + n));
        var request = new RESTRequest("test/log", parms);

        SendAndWait<Named>("POST", request);

        var log = _net.Platform.LogTexts;
        Assert.Contains("POST " + _server.BaseURL + "test/log", log);
        Assert.Equal(bodyLogged, log.Contains("Rawbody string  " + request.GetSerializeParms()));
        // One password-like name, in any case or inside a longer name such as "newPassword", keeps
        // the entire body out of the log, so even the harmless email value must be missing.
        Assert.Equal(bodyLogged, log.Any(l => l.Contains("value-of-", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_long_body_and_a_long_reply_are_logged_as_their_start_and_length_and_a_token_at_the_cut_leaves_nothing_of_itself()
    {
        const int limit = RESTRequestHandler.LoggedTextLimit;
        // The token's value runs across the cut of the reply line.
        var name = new string('x', limit - 60);
        // 17 characters precede the name and 18 stand between it and the token, so the token
        // starts at limit - 60 + 35 = limit - 25. A plain cut would leave "tok-" and 21 more
        // characters of it in the log.
        var reply = "{\"data\":{\"name\":\"" + name + "\",\"sessionToken\":\"tok-" + new string('t', 80) + "\"},\"status\":{\"responseStatus\":\"SUCCESS\"}}";
        _server.Reply("test/long", 200, reply);
        var request = new RESTRequest("test/long", new Dictionary<string, object?> { ["note"] = new string('n', 3 * limit) });

        var calls = SendAndWait<Named>("POST", request);

        // The whole reply is decoded; only the log line is cut.
        Assert.Equal(["success"], calls.Calls);
        Assert.Equal(name, calls.Data?.name);
        var body = request.GetSerializeParms();
        var log = _net.Platform.LogTexts;
        Assert.Contains("Rawbody string  " + body[..limit] + "... (" + body.Length + " characters)", log);
        // The token is hidden before the text is cut, and the logged length is that of the hidden
        // text. Cutting first would split the token's value at the limit.
        var hidden = RESTRequestHandler.HideSessionToken(reply);
        var replyLine = Assert.Single(log, l => l.StartsWith(_server.BaseURL + "test/long reply ", StringComparison.Ordinal));
        Assert.Equal(_server.BaseURL + "test/long reply " + hidden[..limit] + "... (" + hidden.Length + " characters)", replyLine);
        Assert.DoesNotContain("tok-", replyLine, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the reply in the given encoding, with that encoding's byte order mark in front when
    /// mark is set. GetBytes alone does not write one.
    /// </summary>
    private static byte[] Envelope(string name, System.Text.Encoding encoding, bool mark = false) =>
        [.. mark ? encoding.GetPreamble() : [], .. encoding.GetBytes("{\"data\":{\"name\":\"" + name + "\"},\"status\":{\"responseStatus\":\"SUCCESS\"}}")];

    /// <summary>
    /// The rows show what decides the encoding: the charset for Latin-1, where "ë" is the single
    /// byte EB, the mark for UTF-16, and UTF-8 when there is neither. In the last row "#" occurs
    /// only in the name, so just one byte is replaced and the reply must still decode.
    /// </summary>
    public static TheoryData<string, byte[], string, string> RepliesAsBytes => new()
    {
        // what the reply is, its bytes, its content type, the name the app reads
        { "UTF-8 under its charset", Envelope("Zoë 名", System.Text.Encoding.UTF8), "application/json; charset=utf-8", "Zoë 名" },
        { "UTF-8 with a byte order mark", Envelope("Zoë", System.Text.Encoding.UTF8, mark: true), "application/json; charset=utf-8", "Zoë" },
        { "UTF-8 without a charset", Envelope("Zoë", System.Text.Encoding.UTF8), "application/json", "Zoë" },
        { "Latin-1 under its charset", Envelope("Zoë", System.Text.Encoding.Latin1), "application/json; charset=iso-8859-1", "Zoë" },
        { "UTF-16 with its byte order mark", Envelope("Zoë", System.Text.Encoding.Unicode, mark: true), "application/json", "Zoë" },
        // The name ends in the first byte of a two-byte letter: as text, that byte is a replacement character.
        { "broken UTF-8 in a text", Envelope("Zo#", System.Text.Encoding.UTF8).Select(b => b == (byte)'#' ? (byte)0xC3 : b).ToArray(), "application/json", "Zo\uFFFD" },
    };

    [Theory]
    [MemberData(nameof(RepliesAsBytes))]
    public void A_reply_is_read_as_its_text_whatever_its_encoding(string what, byte[] reply, string contentType, string name)
    {
        _server.Reply("test/bytes", 200, reply, contentType);

        var calls = SendAndWait<Named>("POST", new RESTRequest("test/bytes", new Dictionary<string, object?>()));

        // Compares through Assert.True so that a failing row can report its description and the
        // failure message; what serves no other purpose.
        Assert.True(calls.Calls.SequenceEqual(["success"]), what + ": " + string.Join(",", calls.Calls) + " " + calls.Message);
        Assert.Equal(name, calls.Data?.name);
    }

    /// <summary>
    /// The log limit counts characters, not bytes. The two-byte row has limit + 1 letters, hence
    /// limit + 12 characters once wrapped as JSON but 2 * (limit + 1) + 11 bytes, and the logged
    /// length must be the former.
    /// </summary>
    public static TheoryData<string, string> LongTexts => new()
    {
        // what sits at the cut of the log line, the text
        { "plain letters", new string('a', 2 * RESTRequestHandler.LoggedTextLimit) },
        { "two-byte letters", new string('ë', RESTRequestHandler.LoggedTextLimit + 1) },
        { "three-byte letters", new string('名', RESTRequestHandler.LoggedTextLimit + 7) },
        { "a pair of UTF-16 units across the cut", new string('a', RESTRequestHandler.LoggedTextLimit - 1) + "😀" + new string('b', 40) },
        { "a pair of UTF-16 units just after the cut", new string('a', RESTRequestHandler.LoggedTextLimit) + "😀😀" },
        { "exactly the limit in two-byte letters", new string('ë', RESTRequestHandler.LoggedTextLimit) },
        { "one letter over the limit", new string('a', RESTRequestHandler.LoggedTextLimit + 1) },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void A_body_given_as_bytes_is_logged_as_its_text_would_be(string what, string text)
    {
        // The JSON is put together by hand, which works because none of the texts holds a quote, a
        // backslash or a control character.
        var body = System.Text.Encoding.UTF8.GetBytes("{\"note\":\"" + text + "\"}");
        var request = new RESTRequest("test/bytes-body") { Body = body };

        SendAndWait<Named>("POST", request);

        var json = "{\"note\":\"" + text + "\"}";
        var expected = json.Length <= RESTRequestHandler.LoggedTextLimit
            ? json
            : json[..RESTRequestHandler.LoggedTextLimit] + "... (" + json.Length + " characters)";
        Assert.True(_net.Platform.LogTexts.Contains("Rawbody string  " + expected), what);
        // The cut concerns the log line only; the server must receive the body in full.
        Assert.Equal(json, Assert.Single(_server.Requests).Body);
    }

    [Theory]
    [InlineData("sessionToken", "Ann")]
    [InlineData("SESSIONTOKEN", "Ann")]
    [InlineData("sessionToken", "Zoë")]
    public void A_token_in_a_reply_never_reaches_the_log_in_any_case_or_text(string member, string name)
    {
        const string token = "tok-3f9a";
        _server.Reply("test/token", 200, "{\"data\":{\"name\":\"" + name + "\",\"" + member + "\":\"" + token + "\"},\"status\":{\"responseStatus\":\"SUCCESS\"}}");

        var calls = SendAndWait<Named>("POST", new RESTRequest("test/token", new Dictionary<string, object?>()));

        Assert.Equal(name, calls.Data?.name);
        var line = Assert.Single(_net.Platform.LogTexts, l => l.StartsWith(_server.BaseURL + "test/token reply ", StringComparison.Ordinal));
        // The value is masked while the member keeps the spelling it arrived with, so
        // "SESSIONTOKEN" is recognised as well.
        Assert.Contains("\"" + member + "\":\"***\"", line, StringComparison.Ordinal);
        // Searches the joined log, not just the reply line, so the token may not turn up in
        // another entry either.
        Assert.DoesNotContain(token, string.Join("\n", _net.Platform.LogTexts), StringComparison.Ordinal);
    }

    /// <summary>
    /// Notes which thread decodes it: the decoder assigns name, and the setter stores the current
    /// thread's id. That needs a property with a body, where Named gets by with a field.
    /// </summary>
    public sealed class ThreadNoted : Data
    {
        private string _name = "";

        public int DecodedOn { get; private set; }

        public string name
        {
            get => _name;
            set
            {
                _name = value;
                DecodedOn = Environment.CurrentManagedThreadId;
            }
        }
    }

    [Fact]
    public void A_reply_is_decoded_off_the_frame_loop_and_its_record_handed_over_on_it()
    {
        _server.Reply("test/decoded", 200, SuccessEnvelope);
        // The test's thread is the loop's thread, because RunUntil runs the frames on it.
        var loopThread = Environment.CurrentManagedThreadId;
        ThreadNoted? record = null;
        var handedOverOn = 0;
        RestAPIService.Instance.Post<ThreadNoted>(new RESTRequest("test/decoded", new Dictionary<string, object?>()), r =>
        {
            record = r;
            handedOverOn = Environment.CurrentManagedThreadId;
        }, (_, m) => Assert.Fail(m));

        _net.RunUntil(() => record != null, "the record");

        // "Ann" also proves that the setter ran, so DecodedOn below holds a real thread id and not
        // its initial 0, which would differ from the loop's thread as well.
        Assert.Equal("Ann", record!.name);
        Assert.NotEqual(loopThread, record.DecodedOn);
        Assert.Equal(loopThread, handedOverOn);
    }

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(ServerResponse<Named>))]
    [JsonSerializable(typeof(ServerResponse<ThreadNoted>))]
    private sealed partial class RestClientTypes : JsonSerializerContext;
}
