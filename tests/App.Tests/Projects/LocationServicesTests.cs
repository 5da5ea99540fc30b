/*
 * Checks how a position request ends and how the position setting is read. The request runs
 * through LocationServices against a scripted service whose status depends on a fake clock, so
 * slow starts and timeouts take no real time. The setting's text goes straight to the parser of
 * the configured service, without an app host.
 */
using PanelDiary.Desktop.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Location;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App.Platform;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Projects;

public class LocationServicesTests
{
    public static TheoryData<bool, double?, bool, string, float> Cases => new()
    {
        // enabled, seconds until the service runs (null: never), fails on start, outcome, seconds of frame time it takes at least
        { true, 0, false, "ready", 0 },
        { true, 3, false, "ready", 3 },
        { true, null, false, LocationServices.TimeoutMessage, 20 },
        { true, 0, true, LocationServices.FailedMessage, 0 },
        { false, 0, false, LocationServices.NotEnabledMessage, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_position_request_ends_in_exactly_one_callback_and_leaves_the_service_stopped(
        bool enabled, double? runsAfter, bool fails, string outcome, float atLeast)
    {
        // The host and the scripted service share this clock, so a start delay in the script and
        // the frame time measured below agree.
        var time = new FakeTimeProvider(AppTestHost.DefaultNow);
        var service = new ScriptedLocation(time, enabled, runsAfter, fails);
        using var host = AppTestHost.Start(new TestAppOptions { Time = time, Location = service });
        {
            var results = new List<string>();
            var started = host.Loop.Time;

            LocationServices.Instance.GetLocationData(p => results.Add("ready " + p.latitude), m => results.Add(m));
            // Even a refusal known at once is not reported from within the call.
            Assert.Empty(results);
            host.WaitUntil(() => results.Count > 0, 30, "the position request to end");
            var took = host.Loop.Time - started;
            // Runs on past the 20 second timeout, so a second, late callback would show up in the
            // results.
            host.Advance(25);

            Assert.Equal([outcome == "ready" ? "ready 52.5" : outcome], results);
            // The 1.1 seconds leave room for polling: a service that runs after 3 seconds must be
            // reported between 3 and 4.1.
            Assert.InRange(took, atLeast, atLeast + 1.1);
            Assert.NotEqual(LocationServiceStatus.Running, service.Status);
            Assert.NotEqual(LocationServiceStatus.Initializing, service.Status);
        }
    }

    /// <summary>
    /// Blanks around numbers are ignored and the fourth number is the horizontal accuracy, 0 when
    /// left out. Refused are a latitude beyond 90, decimal commas, a missing longitude and NaN; the
    /// position is then all zeros.
    /// </summary>
    [Theory]
    [InlineData("52.5,13.4", true, 52.5f, 13.4f, 0f)]
    [InlineData(" -33.9 , 151.2 , 58 , 4.5 , 2 ", true, -33.9f, 151.2f, 4.5f)]
    [InlineData("91,0", false, 0f, 0f, 0f)]
    [InlineData("52,5;13,4", false, 0f, 0f, 0f)]
    [InlineData("52.5", false, 0f, 0f, 0f)]
    [InlineData("NaN,1", false, 0f, 0f, 0f)]
    public void The_position_setting_reads_latitude_longitude_and_optional_accuracies(string text, bool valid, float latitude, float longitude,
        float horizontalAccuracy)
    {
        Assert.Equal(valid, ConfiguredLocationService.TryParse(text, new FakeTimeProvider(), out var position));
        Assert.Equal((latitude, longitude, horizontalAccuracy), (position.latitude, position.longitude, position.horizontalAccuracy));
    }

    /// <summary>A location service that starts after a set time of the calendar clock, or never, or fails.</summary>
    private sealed class ScriptedLocation(TimeProvider time, bool enabled, double? runsAfter, bool fails) : ILocationService
    {
        /// <summary>
        /// Null while the service is stopped; otherwise the moment of the last start.
        /// </summary>
        private DateTimeOffset? _started;

        public bool IsEnabledByUser => enabled;

        public LocationServiceStatus Status
        {
            get
            {
                // The order matters: a stopped service never reports failure, and a failing one
                // never gets to run. With a delay of 3, the status is Initializing at 2.9 seconds
                // and Running at 3; with null it stays Initializing, which brings the timeout.
                if (_started is not { } started) return LocationServiceStatus.Stopped;
                if (fails) return LocationServiceStatus.Failed;
                if (runsAfter is { } seconds && time.GetUtcNow() - started >= TimeSpan.FromSeconds(seconds)) return LocationServiceStatus.Running;
                return LocationServiceStatus.Initializing;
            }
        }

        public LocationInfo LastData => new(0, 52.5f, 13.4f, 0, 5, 5);

        public void Start() => _started = time.GetUtcNow();

        public void Stop() => _started = null;
    }
}
