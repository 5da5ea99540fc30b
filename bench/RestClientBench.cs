/*
 * Times the same voucher list request through a plain HttpClient and through the app's REST
 * service, and prints how many times longer the service takes. RunAsync starts the server first,
 * because the app's settings are built from its address, then warms both paths and measures them
 * one after the other. Both runs send a request only when the previous one has ended, so the
 * figures are time per round trip. ClientRun has to pump the frame loop itself while it waits,
 * since the service reports its result through callbacks.
 */
using System.Diagnostics;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;
using PanelDiary.Server;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// Cost of the app's REST client over a bare HttpClient: sequential round trips of
/// "voucher/getVoucherList/101" against an in-process panel server on loopback. The client's run goes
/// through the whole path the app takes (request building, logging hook, envelope decoding, completion
/// posted to a frame loop pumped as the desktop host pumps it). Prints figures; asserts nothing.
/// Run: dotnet run -c Release --project bench -- rest [requests]
/// </summary>
public static class RestClientBench
{
    private const int DiaryProjectId = 101;

    public sealed class Voucher
    {
        public int voucherId;
        public string voucherName = "";
        public string? voucherImage;
        public int voucherPoints;
    }

    public sealed class VoucherList : Data
    {
        public List<Voucher> trnVoucher = new();
    }

    public static async Task<int> RunAsync(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 2000.
        var requests = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
        var dataDirectory = Path.Combine(Path.GetTempPath(), "paneldiary-bench", Guid.NewGuid().ToString("N"));
        await using var server = await BenchServer.StartAsync(dataDirectory);
        using var app = TestApp.Start(new TestAppOptions
        {
            WithInterface = false,
            Settings = new SettingsConfig
            {
                availableEnvs = new[] { new AvailableEnvs { name = "Bench", baseURL = server.BaseAddress.ToString() } },
            },
            ActiveEnvironment = "Bench",
        });
        var loop = app.Loop;
        // Taken from the endpoint that ClientRun also calls, so both runs ask for the same route.
        var path = Endpoints.GetVoucherList(DiaryProjectId).MethodName;
        Console.WriteLine($"REST client bench: GET {path}, {requests} sequential requests per run, against {BenchServer.Description}");

        using var bare = new HttpClient { BaseAddress = server.BaseAddress };
        // Warm both paths (connections, JIT) before measuring.
        await BareAsync(bare, path, 200);
        ClientRun(loop, 200);

        var bareTime = await BareAsync(bare, path, requests);
        var clientTime = ClientRun(loop, requests);
        // As an example, 2000 requests in 0.5 s print as 4000 requests/s and 0.250 ms each.
        Console.WriteLine($"  bare HttpClient:   {requests / bareTime.TotalSeconds,8:F0} requests/s  {bareTime.TotalMilliseconds / requests:F3} ms each");
        Console.WriteLine($"  RestAPIService:    {requests / clientTime.TotalSeconds,8:F0} requests/s  {clientTime.TotalMilliseconds / requests:F3} ms each");
        Console.WriteLine($"  ratio client/bare: {clientTime / bareTime:F2}");

        // The server has to stop before its data folder is deleted from under it.
        await server.StopAsync();
        Directory.Delete(dataDirectory, recursive: true);
        return 0;
    }

    private static async Task<TimeSpan> BareAsync(HttpClient http, string path, int requests)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < requests; i++)
        {
            using var response = await http.GetAsync(path);
            // The text is thrown away, but making it charges the bare run for reading the body; no
            // JSON is parsed here.
            await response.Content.ReadAsStringAsync();
        }
        return clock.Elapsed;
    }

    private static TimeSpan ClientRun(FrameLoop loop, int requests)
    {
        var failures = 0;
        var vouchers = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < requests; i++)
        {
            var done = false;
            RestAPIService.Instance.Get<VoucherList>(Endpoints.GetVoucherList(DiaryProjectId),
                data => { vouchers = data?.trnVoucher.Count ?? 0; done = true; },
                (_, _) => { failures++; done = true; });
            while (!done)
            {
                // Five seconds bounds one wait, not the request: if no completion has come by
                // then, a frame runs and the wait starts again.
                loop.WaitForPostedWork(TimeSpan.FromSeconds(5));
                loop.RunFrame(1f / 60, Array.Empty<PanelDiary.Engine.Input.InputEvent>());
            }
        }
        var elapsed = clock.Elapsed;
        // A failed request leaves the count from the last successful one in place, so failures are
        // tallied apart. An empty list is reported too, because the run then decoded no vouchers.
        if (failures > 0 || vouchers == 0) Console.WriteLine($"  (client run: {failures} failures, {vouchers} vouchers in the last reply)");
        return elapsed;
    }
}
