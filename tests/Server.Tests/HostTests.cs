/*
 * Exercises the server's start and outer behaviour: the address it listens on, its replies to
 * unknown paths and verbs, and how its options are read from arguments. Tests of a running server
 * share the fixture's one, while tests of a refused start take the fixture's options, spoil one
 * setting and expect StartAsync to throw. The argument tests call FromArguments alone and need no
 * server.
 */
using System.Net;

namespace PanelDiary.Server.Tests;

public class HostTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public async Task HomePageAnswers200ForTheConnectivityProbe(string method)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), "/");
        using var response = await fixture.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public void ListensOnLoopbackOnly()
    {
        Assert.Equal("127.0.0.1", fixture.Server.BaseAddress.Host);
        // Port 0 only asks the system to pick a free port, so a 0 here would not be an address
        // that clients can reach.
        Assert.NotEqual(0, fixture.Server.BaseAddress.Port);
        Assert.EndsWith("/", fixture.Server.BaseAddress.AbsoluteUri);
    }

    [Theory]
    [InlineData("GET", "/no/such/path", HttpStatusCode.NotFound, "Unknown path")]
    [InlineData("POST", "/respondents/noSuchCall", HttpStatusCode.NotFound, "Unknown path")]
    [InlineData("GET", "/respondents/loginRespondent", HttpStatusCode.MethodNotAllowed, "does not answer GET")]
    [InlineData("POST", "/voucher/getVoucherList/101", HttpStatusCode.MethodNotAllowed, "does not answer POST")]
    public async Task UnknownPathsAndVerbsGetAnEnvelope(string method, string path, HttpStatusCode http, string message)
    {
        // A POST carries an empty JSON object, so that the refusal comes from the path or verb and
        // not from a missing body.
        var reply = await fixture.SendAsync(new HttpMethod(method), path, method == "POST" ? "{}" : null);
        reply.ShouldFailWith(http, message);
    }

    /// <summary>
    /// The address is not the only thing judged: https and a base path are refused even on
    /// 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5080/")]
    [InlineData("http://192.168.1.10:5080/")]
    [InlineData("http://example.test:5080/")]
    [InlineData("https://127.0.0.1:5080/")]
    [InlineData("http://127.0.0.1:5080/api/")]
    public async Task RefusesToListenAnywhereButLoopback(string url)
    {
        var options = fixture.Options();
        options.Url = url;
        await Assert.ThrowsAsync<ArgumentException>(() => PanelServer.StartAsync(options));
    }

    [Fact]
    public async Task ASecondServerOnATakenPortFailsWithAnIoError()
    {
        var options = fixture.Options();
        options.Url = fixture.Server.BaseAddress.AbsoluteUri;
        // The second server gets its own data directory, so the taken port is what the two have in
        // common.
        options.DataDirectory = Path.Combine(fixture.DataDirectory, "second");
        await Assert.ThrowsAnyAsync<IOException>(() => PanelServer.StartAsync(options));
        // The failed start must leave the first server answering.
        using var stillServing = await fixture.Http.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, stillServing.StatusCode);
    }

    /// <summary>
    /// Both spellings are read, a name followed by its value and name=value. Without --urls the
    /// default address applies, and without --data-dir the directory stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:6000/" }, "http://127.0.0.1:6000/", null, false)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--reset" }, PanelServerOptions.DefaultUrl, "/tmp/x", true)]
    [InlineData(new[] { "--urls=http://[::1]:7000/", "--data-dir=/d" }, "http://[::1]:7000/", "/d", false)]
    public void ReadsCommandLineArguments(string[] args, string url, string? dataDir, bool reset)
    {
        var options = PanelServerOptions.FromArguments(args);
        Assert.Equal(url, options.Url);
        Assert.Equal(dataDir, options.DataDirectory);
        Assert.Equal(reset, options.Reset);
    }

    /// <summary>
    /// The argument wins over the variable, and an empty variable counts as none, giving null. The
    /// last case shows that only the first equals sign splits: the value keeps those in
    /// "Host=h;Database=d".
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new string[0], "", null)]
    [InlineData(new string[0], "Host=from-variable", "Host=from-variable")]
    [InlineData(new[] { "--database", "Host=from-argument" }, "Host=from-variable", "Host=from-argument")]
    [InlineData(new[] { "--database=Host=h;Database=d" }, null, "Host=h;Database=d")]
    public void TheDatabaseComesFromTheArgumentElseTheVariable(string[] args, string? variable, string? database) =>
        Assert.Equal(database, PanelServerOptions.FromArguments(args, variable).Database);

    public static TheoryData<string, Type, string> BadDatabases => new()
    {
        // connection, failure, part of its message
        { "Host=127.0.0.1;Port=1;Username=panel;Database=panel;Timeout=5", typeof(IOException), "The database PostgreSQL 127.0.0.1:1/panel could not be opened" },
        { "Database=panel;Username=panel", typeof(ArgumentException), "names no Host" },
        { "Host=127.0.0.1;Colour=blue", typeof(ArgumentException), "not a valid PostgreSQL connection string" },
    };

    [Theory]
    [MemberData(nameof(BadDatabases))]
    public async Task ADatabaseThatCannotBeUsedStopsTheStartWithAPlainMessage(string database, Type failure, string message)
    {
        var options = fixture.Options();
        options.Database = database;
        options.DataDirectory = Path.Combine(fixture.DataDirectory, "unused");
        // The expected type differs by case, so any exception is caught here and its type is
        // checked on the next line.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => PanelServer.StartAsync(options));
        Assert.IsAssignableFrom(failure, error);
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// A name without a value is refused, and --reset after --data-dir is not taken as the
    /// directory.
    /// </summary>
    [Theory]
    [InlineData("--database")]
    [InlineData("--port")]
    [InlineData("--urls")]
    [InlineData("--data-dir", "--reset")]
    public void RejectsUnknownOrIncompleteArguments(params string[] args) =>
        Assert.Throws<ArgumentException>(() => PanelServerOptions.FromArguments(args));
}
