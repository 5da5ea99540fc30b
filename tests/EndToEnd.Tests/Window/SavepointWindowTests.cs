/*
 * Runs the desktop program twice as a child process on a test display, each time with a script
 * that plays the user's part, to show that an interrupted questionnaire survives a restart. Both
 * runs get the same data folder and the same settings file, which is what lets the second find the
 * savepoint the first left. Between and after the runs the test looks at the savepoint file, and
 * at the end it reads the stored response from the server's database under that data folder.
 * Everything is written below one temporary directory, deleted on disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>
/// A questionnaire interrupted in the real window: two answers given and the window closed, the program
/// started again on the same data folder, the questionnaire continued, finished and synced.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SavepointWindowTests(TestDisplay display) : IDisposable
{
    /// <summary>
    /// Applies to each start of the program; ChildProcess kills one that overruns and throws with
    /// its output. A start repeated after a native crash gets the full time again.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("paneldiary-savepoint-");

    [WindowFact]
    public async Task A_questionnaire_closed_after_two_answers_is_continued_after_a_restart_and_the_server_gets_one_response_with_all_three()
    {
        var scripts = Directory.CreateDirectory(Path.Combine(_dir.FullName, "scripts")).FullName;
        foreach (var name in new[] { "savepoint-part1.txt", "savepoint-part2.txt" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "scripts", name), Path.Combine(scripts, name));
        var data = Path.Combine(_dir.FullName, "data");
        // Made once and passed to both runs, so the restarted program uses the same server
        // address.
        var settings = SettingsWithFreePort();
        var screen = await display.GetAsync(CancellationToken.None);

        var first = await ChildProcess.RunDotnetAsync(DesktopAssembly, screen, RunTimeout,
            "--data-dir", data, "--settings", settings, "--env", "Local", "--script", Path.Combine(scripts, "savepoint-part1.txt"));
        Assert.True(first.ExitCode == 0, first.ToString());
        // Exactly one savepoint must exist after the first run. The search goes through all
        // subfolders, so the test does not depend on where under Resources the file is kept.
        Assert.Single(Directory.GetFiles(Path.Combine(data, "Resources"), "Savepoint.txt", SearchOption.AllDirectories));

        var second = await ChildProcess.RunDotnetAsync(DesktopAssembly, screen, RunTimeout,
            "--data-dir", data, "--settings", settings, "--env", "Local", "--script", Path.Combine(scripts, "savepoint-part2.txt"));
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Questionnaire 204 continued at question 3 with 2 answers.", second.Output);
        // Finishing the questionnaire must remove the savepoint, or a later start could offer to
        // continue it again.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "Resources"), "Savepoint.txt", SearchOption.AllDirectories));

        // Assert.Single returns the only element and fails on none or several, so a response
        // stored twice is caught here.
        var body = JsonNode.Parse(Assert.Single(_Responses(Path.Combine(data, "server", "panel.db"))))!;
        // The first two answers were given before the restart and the third after it; the
        // comparison covers their order too.
        Assert.Equal(["30 to 49", "3", "Leipzig"], body["questionAnswerList"]!.AsArray().Select(a => (string?)a!["answerList"]![0]!["answer"]));
    }

    private static List<string> _Responses(string database)
    {
        // Read-only mode makes a missing database an error instead of creating an empty one, and
        // without pooling the file is closed on disposal, so the folder can be deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT body FROM responses WHERE questionnaire_id = 204";
        using var reader = command.ExecuteReader();
        var bodies = new List<string>();
        while (reader.Read()) bodies.Add(reader.GetString(0));
        return bodies;
    }

    /// <summary>The shipped settings with the local environment on a port of this test's own.</summary>
    private string SettingsWithFreePort()
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(DesktopAssembly)!, "appsettings.json")))!;
        // Only the first environment's address is replaced, which has to be the one the runs
        // select with "--env Local"; the other settings stay as shipped.
        shipped["Settings"]!["availableEnvs"]![0]!["baseURL"] = $"http://127.0.0.1:{FreePort()}/";
        var path = Path.Combine(_dir.FullName, $"appsettings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, shipped.ToJsonString());
        return path;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is stopped before the
    /// number is returned, since the program must be able to listen there itself.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Taken from a type of the desktop program, so the path follows the build output; the shipped
    /// appsettings.json is looked up in the same folder.
    /// </summary>
    private static string DesktopAssembly => typeof(PanelDiary.Desktop.Program).Assembly.Location;

    public void Dispose() => _dir.Delete(recursive: true);
}
