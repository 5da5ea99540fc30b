/*
 * Checks what the server is told when a respondent starts work on a project: a login record with
 * position and time zone name, then the time zone offset. Most of the path runs from project
 * selection through the location service to the two requests, and each test compares what the app
 * sent with what the server's database holds. The offset is also requested directly, online and
 * offline. A refused login record ends the sequence before the offset is sent.
 */
using PanelDiary.Desktop.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Location;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Projects;

public class LoginRecordTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const string LoginLog = "respondents/postRespondentLoginLog";
    private const string Timezone = "respondents/updateTimezone";
    private const string Diary = "Grocery Diary";

    private readonly PanelAccounts _accounts = new(server);

    /// <summary>
    /// A missing position and an unreadable one both send zeros and an empty accuracy, so the login
    /// record goes out either way. The accuracy joins the fourth and fifth numbers of the setting
    /// with a colon; the third, 520, is not part of it.
    /// </summary>
    public static TheoryData<string?, double, double, string, bool> PositionCases => new()
    {
        // position in the settings, latitude and longitude sent, accuracy sent, location access recorded
        { "48.1375,11.575,520,5.5,3", 48.1375, 11.575, "5.5:3", true },
        { null, 0, 0, "", false },
        { "not a position", 0, 0, "", false },
    };

    [Theory]
    [MemberData(nameof(PositionCases))]
    public async Task Choosing_a_project_online_sends_the_login_record_with_the_position_then_the_time_zone(
        string? position, double latitude, double longitude, string accuracy, bool accessAllowed)
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        await _accounts.RegisterOnServerAsync(id, 101, 1_600_000_000_000);
        // Display name and standard name differ on purpose: the assertions below expect the
        // standard one to be sent.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/Plus0530", TimeSpan.FromMinutes(330), "Plus 05:30", "Plus 05:30 Standard");
        using var app = ProjectsApp.Start(server, id, email, zone);
        // Has to be stored before the project is chosen, since the login record made then carries
        // the position. Null leaves the setting absent.
        if (position != null) PlatformServices.StoredSettings.SetString(ConfiguredLocationService.PositionKey, position);
        app.ShowProjectSelection();

        app.Choose(Diary);

        var body = Assert.Single(app.Http.BodiesTo(LoginLog));
        // Compares names and order, so an added, missing or moved field fails the test.
        Assert.Equal(["currentTimezone", "emailId", "respondentId", "projectId", "latitude", "longitude", "accuracy"],
            body.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Plus 05:30 Standard", body.GetProperty("currentTimezone").GetString());
        Assert.Equal(accuracy, body.GetProperty("accuracy").GetString());
        var record = Assert.Single(_accounts.LoginRecords(id));
        Assert.Equal((101, email, "Plus 05:30 Standard", accuracy), (record.ProjectId, record.Email, record.Timezone, record.Accuracy));
        // Four decimals, because the position passes through single precision on its way: 48.1375
        // does not come back exactly as a double.
        Assert.Equal(latitude, record.Latitude, 4);
        Assert.Equal(longitude, record.Longitude, 4);
        Assert.Equal(accessAllowed, LocationServices.Instance.isLocationAccessAllowed);
        Assert.Equal(accessAllowed ? (float)latitude : 0f, app.Session.locationInfo.latitude);
        Assert.Equal(accessAllowed, app.Host.Logged("Location Set Successfully"));
        if (position == null) Assert.True(app.Host.Logged("Location fetch failure due to LocationServices are not enabled"));
        Assert.True(app.Host.Logged("Logs successfully uploaded"));
        // The time zone follows the accepted login record.
        Assert.Equal("+05:30", _accounts.TimezoneOffset(id));
        // The complete list in order: one download for the catalogue, then the login record, then
        // the offset, and nothing else.
        Assert.Equal(["offline/getOfflineProjectDetails", LoginLog, Timezone], app.Http.Requests.Select(r => r.Path));
        Assert.True(app.Home.IsActive);
    }

    /// <summary>
    /// Hours have two digits and a sign, but minutes are not padded: 60 minutes give "+01:0", not
    /// "+01:00". For negative offsets the sign stands only in front: -210 gives "-03:30".
    /// </summary>
    [Theory]
    [InlineData(330, "+05:30")]
    [InlineData(60, "+01:0")]
    [InlineData(0, "+00:0")]
    [InlineData(-180, "-03:0")]
    [InlineData(-210, "-03:30")]
    [InlineData(345, "+05:45")]
    public async Task The_time_zone_offset_reaches_the_server_in_its_text_form(int minutes, string expected)
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/Offset", TimeSpan.FromMinutes(minutes), "Offset", "Offset");
        using var app = ProjectsApp.Start(server, id, email, zone);

        app.Offline.GetTimeZoneInfo();
        app.Settle();

        // The same text is expected in the request and in the database, so the server keeps the
        // form it was sent.
        Assert.Equal(expected, Assert.Single(app.Http.BodiesTo(Timezone)).GetProperty("timezoneOffset").GetString());
        Assert.Equal(expected, _accounts.TimezoneOffset(id));
    }

    [Fact]
    public async Task Offline_no_time_zone_is_sent()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.Online = false;

        // Project selection was not shown, so no download request can hide a wrongly sent offset
        // in the check below.
        app.Offline.GetTimeZoneInfo();
        app.Settle();

        Assert.Empty(app.Http.Requests);
    }

    [Fact]
    public async Task A_login_record_the_server_refuses_sends_no_time_zone_and_starts_no_walk()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        // The server refuses a position off the globe.
        using var app = ProjectsApp.Start(server, id, email, location: new FixedLocation(new LocationInfo(0, 95, 0, 0, 1, 1)));

        // Called directly, without choosing a project, so the refusal is the only thing under
        // test.
        User.CurrentUser.UploadUserLog();
        app.Settle();

        Assert.True(app.Host.Logged("Logs upload was a failure"));
        Assert.Empty(app.Http.BodiesTo(Timezone));
        // Null is the column's value for a respondent whose offset never arrived.
        Assert.Null(_accounts.TimezoneOffset(id));
        Assert.False(app.Host.WaitScreen.IsActive);
    }

    /// <summary>
    /// Runs as soon as it is started, so the request gets its position without a delay, and hands
    /// out whatever position it was given, even an impossible one.
    /// </summary>
    private sealed class FixedLocation(LocationInfo position) : ILocationService
    {
        public bool IsEnabledByUser => true;
        public LocationServiceStatus Status { get; private set; }
        public LocationInfo LastData => position;
        public void Start() => Status = LocationServiceStatus.Running;
        public void Stop() => Status = LocationServiceStatus.Stopped;
    }
}
