/*
 * Runs the location services inside a headless app and checks both what they report and what they
 * leave on disk. The constructor builds the platform through _Start, which wraps the data folder
 * in a recorder, so that changes can be listed and read faults injected. A test places the device
 * through a stored setting, saves an answer, and steps the host until a new outcome line appears
 * in the log, because the result comes after the call. What was stored is then read back through
 * GetLocDataFromFile or straight from the file. _UseRadius replaces the whole platform, so it has
 * to run before a file is written or the session is changed.
 */
using System.Text;
using PanelDiary.App.Account;
using PanelDiary.App.Location;
using PanelDiary.App.Platform;
using PanelDiary.App.Survey;
using PanelDiary.Desktop.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Tests.Location;

/// <summary>
/// The places of location questions in the project's location file, for respondent 42 in project 7:
/// what answering writes, what the end of an occasion confirms, how far the session is from the place
/// confirmed first, and what a broken file does.
/// </summary>
public sealed class LocationStoreTests : IDisposable
{
    /// <summary>
    /// The folders are the respondent id and then the project id, so this path fits the ids that
    /// _Start puts in the session; the check with project 8 spells out its own path.
    /// </summary>
    private const string FileRelative = "Resources/42/7/LocationData/LocationData.txt";

    /// <summary>
    /// Not readonly, because _UseRadius swaps the platform in the middle of a test.
    /// </summary>
    private PlatformFixture _platform;
    /// <summary>
    /// Set by the DataFolder factory in _Start and not by the constructor itself, so it is the
    /// recorder of the platform that asked for its folder last.
    /// </summary>
    private RecordingDataFolder _folder = null!;

    public LocationStoreTests() => _platform = _Start(radius: null);

    public void Dispose() => _platform.Dispose();

    /// <summary>
    /// Looked up at each use, so after _UseRadius it gives the service of the new platform and not
    /// that of the disposed one.
    /// </summary>
    private LocationServices Locations => _platform.Services.Location;
    private string FilePath => _platform.DataFile(FileRelative);

    /// <summary>
    /// Without a radius the fixture's own settings stay as they are. The ids go into the session
    /// after the platform is built, and the file path is derived from them.
    /// </summary>
    private PlatformFixture _Start(float? radius)
    {
        var platform = new PlatformFixture(configure: o =>
        {
            o.DataFolder = path => _folder = new RecordingDataFolder(path);
            // The whole settings object is replaced, so the environments have to be carried over
            // by hand; members not named here take the defaults of SettingsConfig.
            if (radius is { } metres)
                o.Settings = new SettingsConfig { availableEnvs = o.Settings.availableEnvs, LocationThresholdRadius = metres };
        });
        platform.Session.RespondantId = 42;
        platform.Session.ProjectId = 7;
        return platform;
    }

    /// <summary>
    /// Session values set on the old platform do not carry over to the new one, so a test picks its
    /// radius first.
    /// </summary>
    private void _UseRadius(float metres)
    {
        _platform.Dispose();
        _platform = _Start(metres);
    }

    /// <summary>
    /// One entry per text, all with the same option and question. No texts give an empty list, not
    /// null, which is the first case of Refusals.
    /// </summary>
    private static QuestionAnswerList.AnswerData Answer(params string?[] texts) => new()
    {
        answerList = texts.Select(t => new QuestionAnswerList.AnswerList { optionId = 501, quesType = 2, answer = t, question = "Where are you?" }).ToList(),
    };

    /// <summary>Answers a location question while the device stands at <paramref name="position"/> ("lat,lon"; null: location off) and waits for the outcome.</summary>
    private void _AnswerAt(string? position, QuestionAnswerList.AnswerData answer)
    {
        // The setting is changed before the answer is saved, because saving is what starts the
        // position fetch.
        if (position == null) _platform.StoredSettings.DeleteKey(ConfiguredLocationService.PositionKey);
        else _platform.StoredSettings.SetString(ConfiguredLocationService.PositionKey, position);
        // Counted before the call, so that an outcome logged during the call itself is seen too. A
        // count is compared, not the presence of a line, because a test may answer several times
        // and older outcomes stay in the log.
        var before = _Outcomes();
        Locations._SaveLocationData(answer);
        _platform.App.Host.WaitUntil(() => _Outcomes() > before, 30, "the location answer to be stored or refused");
    }

    /// <summary>
    /// An answer ends in one of three ways: stored, no position, or refused. The last prefix covers
    /// a missing place name as well as a location file that could not be read. An outcome logged
    /// with other words would leave _AnswerAt waiting until its limit of 30.
    /// </summary>
    private int _Outcomes() => _platform.LogTexts.Count(t =>
        t == "Saved location answer" || t.StartsWith("Location fetch failure due to ", StringComparison.Ordinal)
        || t.StartsWith("Location answer ", StringComparison.Ordinal));

    /// <summary>The place names of the location file: "recorded | confirmed", each list joined by ", ".</summary>
    private string _Places()
    {
        // The unconfirmed places come out first and the confirmed ones second. With no places at
        // all the text is " | ".
        Locations.GetLocDataFromFile(LocationServices.fileName, out var unsynced, out var synced);
        return string.Join(", ", unsynced.Select(p => p.locationDesc)) + " | " + string.Join(", ", synced.Select(p => p.locationDesc));
    }

    /// <summary>
    /// Formats the expected lists exactly as _Places does, so that a failed comparison shows both
    /// sides as readable text.
    /// </summary>
    private static string Places(string[] unconfirmed, string[] confirmed) => string.Join(", ", unconfirmed) + " | " + string.Join(", ", confirmed);

    /// <summary>
    /// Takes bytes and not text, so that content which is no valid text can be written as well. The
    /// folder is created here because the app may not have stored anything yet.
    /// </summary>
    private void _WriteFile(byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, content);
    }

    /// <summary>
    /// One degree along a great circle is 6,371,000 m × π / 180 = 111,194.93 m. The row near the
    /// pole crosses it, 0.1 degrees on either side, hence 0.2 × 111,194.93 = 22,238.99 m. The row
    /// from 179.5 to -179.5 spans one degree across the date line and not 359.
    /// </summary>
    public static TheoryData<double, double, double, double, double> Distances => new()
    {
        // from latitude, longitude, to latitude, longitude, metres (to within 1 cm)
        { 52.52, 13.405, 52.52, 13.405, 0 },
        { 0, 0, 0, 1, 111_194.93 },
        { 0, 0, 1, 0, 111_194.93 },
        // half the globe: rounding must not take asin past 1
        { 0, 0, 0, 180, 20_015_086.80 },
        { 89.9, 0, 89.9, 180, 22_238.99 },
        { 10, 179.5, 10, -179.5, 109_505.58 },
        { 52.52, 13.405, 48.8566, 2.3522, 877_463.33 },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_distance_is_the_great_circle_on_a_sphere_of_6371_km(double lat1, double lon1, double lat2, double lon2, double metres)
    {
        Assert.Equal(metres, LocationServices.HaversineDistance(lat1, lon1, lat2, lon2), 0.01);
        // The same pair with its ends swapped: the distance must not depend on the direction.
        Assert.Equal(metres, LocationServices.HaversineDistance(lat2, lon2, lat1, lon1), 0.01);
    }

    /// <summary>
    /// About 157 km from (0, 0), far outside the radii used in Comparisons.
    /// </summary>
    private const string Far = """{"id":0,"latitude":1,"locationDesc":"Market hall","longitude":1,"respondentId":42,"projectId":7}""";
    private const string Here = """{"id":0,"latitude":0,"locationDesc":"Corner shop","longitude":0,"respondentId":42,"projectId":7}""";
    /// <summary>
    /// 0.0009 degrees of latitude × 111,194.93 m per degree = 100.075 m, which the radii 100.07 and
    /// 100.08 enclose from both sides.
    /// </summary>
    private const string North100m = """{"id":0,"latitude":0.0009,"locationDesc":"Bakery","longitude":0,"respondentId":42,"projectId":7}""";

    /// <summary>
    /// In these raw strings a single brace is literal JSON and a doubled one inserts a constant. A
    /// place that is merely recorded counts like no file at all: the location has changed and the
    /// name compared with is empty. Inside means strictly less than the radius, which the row with
    /// radius 0 pins down.
    /// </summary>
    public static TheoryData<string?, float, bool, string> Comparisons => new()
    {
        // location file (null: none), radius in metres, changed, place name compared with; the session stands at (0, 0)
        { null, 200, true, "" },
        { $$"""{"syncedLocationDetails":[],"notSyncedLocationDetails":[{{Here}}]}""", 200, true, "" },
        { $$"""{"syncedLocationDetails":[{{Here}}],"notSyncedLocationDetails":[]}""", 200, false, "Corner shop" },
        // the same point with no radius: 0 is not inside 0
        { $$"""{"syncedLocationDetails":[{{Here}}],"notSyncedLocationDetails":[]}""", 0, true, "Corner shop" },
        // the bakery lies 100.075 m north
        { $$"""{"syncedLocationDetails":[{{North100m}}],"notSyncedLocationDetails":[]}""", 200, false, "Bakery" },
        { $$"""{"syncedLocationDetails":[{{North100m}}],"notSyncedLocationDetails":[]}""", 100, true, "Bakery" },
        { $$"""{"syncedLocationDetails":[{{North100m}}],"notSyncedLocationDetails":[]}""", 100.07f, true, "Bakery" },
        { $$"""{"syncedLocationDetails":[{{North100m}}],"notSyncedLocationDetails":[]}""", 100.08f, false, "Bakery" },
        // only the first confirmed place counts, even when a later one is where the respondent stands
        { $$"""{"syncedLocationDetails":[{{Far}},{{Here}}],"notSyncedLocationDetails":[]}""", 200, true, "Market hall" },
        { $$"""{"syncedLocationDetails":[{{Here}},{{Far}}],"notSyncedLocationDetails":[]}""", 200, false, "Corner shop" },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void The_location_has_changed_unless_the_session_is_inside_the_radius_of_the_first_confirmed_place(
        string? file, float radius, bool changed, string comparedWith)
    {
        // Has to come first: the file and the session position below belong to the platform this
        // call creates.
        _UseRadius(radius);
        if (file != null) _WriteFile(Encoding.UTF8.GetBytes(file));
        _platform.Session.locationInfo = new LocationInfo(0, 0, 0, 0, 5, 5);

        // This call also sets locName and writes the log line, so the two checks after it depend
        // on its having run.
        Assert.Equal(changed, Locations._HasLocationChanged());
        Assert.Equal(comparedWith, Locations.locName);
        Assert.Contains("New Location - " + changed, _platform.LogTexts);
    }

    /// <summary>
    /// In the last row the second confirmation finds nothing newly recorded and leaves the
    /// confirmed place alone; it does not replace it with an empty list.
    /// </summary>
    public static TheoryData<string[], string[], string[]> Sequences => new()
    {
        // steps ("answer NAME" at a position of its own, "confirm"), places recorded since the last confirmation, confirmed places
        { ["confirm"], [], [] },
        { ["answer Corner shop"], ["Corner shop"], [] },
        { ["answer Corner shop", "answer Bakery"], ["Corner shop", "Bakery"], [] },
        { ["answer Corner shop", "answer Bakery", "confirm"], [], ["Corner shop", "Bakery"] },
        { ["answer Corner shop", "answer Bakery", "confirm", "answer Market hall"], ["Market hall"], ["Corner shop", "Bakery"] },
        // confirming replaces the confirmed places, it does not add to them
        { ["answer Corner shop", "answer Bakery", "confirm", "answer Market hall", "confirm"], [], ["Market hall"] },
        { ["answer Corner shop", "confirm", "confirm"], [], ["Corner shop"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Answers_are_recorded_in_order_and_the_end_of_an_occasion_makes_them_the_confirmed_places(
        string[] steps, string[] unconfirmed, string[] confirmed)
    {
        // The three positions differ, so a place stored with the coordinates of another one fails
        // the check at the end.
        var positions = new Dictionary<string, (float Lat, float Lon)>
        {
            ["Corner shop"] = (52.5f, 13.4f), ["Bakery"] = (52.501f, 13.401f), ["Market hall"] = (48.1375f, 11.575f),
        };
        foreach (var step in steps)
        {
            if (step == "confirm")
            {
                Locations.MoveLocationDataToSynced();
                continue;
            }
            // Cuts the verb off: "answer Corner shop" becomes "Corner shop", the key into the
            // positions.
            var name = step["answer ".Length..];
            var (lat, lon) = positions[name];
            // The invariant culture keeps the decimal point, since a decimal comma would clash
            // with the comma between latitude and longitude. The second text must not show up as a
            // place: the name comes from the first entry.
            _AnswerAt(FormattableString.Invariant($"{lat},{lon}"), Answer(name, "second entry"));
        }

        Assert.Equal(Places(unconfirmed, confirmed), _Places());
        Locations.GetLocDataFromFile(LocationServices.fileName, out var unsynced, out var synced);
        foreach (var place in unsynced.Concat(synced))
            Assert.Equal((0, positions[place.locationDesc].Lat, positions[place.locationDesc].Lon, 42, 7),
                (place.id, place.latitude, place.longitude, place.respondentId, place.projectId));
        // A lone "confirm" must not create the file; every other sequence contains an answer and
        // therefore leaves one behind.
        Assert.Equal(steps.Length > 1 || steps[0] != "confirm", File.Exists(FilePath));
        if (steps[0] == "confirm") Assert.Contains("Location file not found", _platform.LogTexts);
    }

    [Fact]
    public void A_location_answer_is_written_to_the_project_folder_in_one_atomic_replace()
    {
        _AnswerAt("52.5,13.4", Answer("Corner shop"));
        // Drops the changes made by the first answer, which is needed so that the second one
        // replaces a file that already exists.
        _folder.Clear();
        _AnswerAt("48.1375,11.575", Answer("Market hall"));

        Assert.Equal(
            """{"syncedLocationDetails":[],"notSyncedLocationDetails":[{"id":0,"latitude":52.5,"locationDesc":"Corner shop","longitude":13.4,"respondentId":42,"projectId":7},{"id":0,"latitude":48.1375,"locationDesc":"Market hall","longitude":11.575,"respondentId":42,"projectId":7}]}""",
            File.ReadAllText(FilePath));
        var folder = "Resources/42/7/LocationData";
        // The order is what makes the write atomic: the new content is flushed to a temporary file
        // before the move puts it over the old one, and the folder is flushed last so that the
        // move itself lasts. An interruption leaves either the old or the new content, never half
        // of one.
        Assert.Equal([$"CreateNewFile {folder}/.LocationData.txt.*.tmp", $"FlushFile {folder}/.LocationData.txt.*.tmp",
            $"MoveFile {folder}/.LocationData.txt.*.tmp -> {FileRelative} (over)", $"FlushFolder {folder}"],
            _folder.Changes.Where(c => c.Contains(folder, StringComparison.Ordinal)));
        // The return value is the folder relative to the project's own folder; the full path comes
        // through the out parameter.
        Assert.Equal("LocationData/", Locations.LocationFilePath(LocationServices.fileName, out var full));
        Assert.Equal(FilePath, full);

        // Another project of the same respondent keeps a file of its own.
        _platform.Session.ProjectId = 8;
        // The same service now looks in the folder of project 8, so the ids are taken from the
        // session at the call and not remembered from before.
        Assert.Equal(" | ", _Places());
        Locations.LocationFilePath(LocationServices.fileName, out full);
        Assert.Equal(_platform.DataFile("Resources/42/8/LocationData/LocationData.txt"), full);
    }

    /// <summary>
    /// White space counts as no place name. In the last two rows the name is fine and the position
    /// is missing, either because location is off or because the setting is no coordinate pair.
    /// </summary>
    public static TheoryData<string?, string?[], string> Refusals => new()
    {
        // device position (null: location services off), answer texts, what is logged; nothing is stored
        { "52.5,13.4", [], "Location answer has no place name; no location stored" },
        { "52.5,13.4", [null], "Location answer has no place name; no location stored" },
        { "52.5,13.4", ["  "], "Location answer has no place name; no location stored" },
        { null, ["Corner shop"], "Location fetch failure due to " + LocationServices.NotEnabledMessage },
        { "somewhere", ["Corner shop"], "Location fetch failure due to " + LocationServices.FailedMessage },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_location_answer_without_a_place_name_or_a_position_stores_nothing(string? position, string?[] texts, string logged)
    {
        _AnswerAt(position, Answer(texts));
        // A few more frames after the refusal, so that a write arriving late would still be caught
        // by the checks below.
        _platform.App.Host.Step(3);

        Assert.Contains(logged, _platform.LogTexts);
        Assert.DoesNotContain("Saved location answer", _platform.LogTexts);
        Assert.False(File.Exists(FilePath));
        Assert.False(Directory.Exists(Path.GetDirectoryName(FilePath)));
    }

    /// <summary>
    /// Content that cannot be read as the file's record is moved aside. Content that can be read
    /// but holds no place, such as null lists or a null entry, stays where it is until the next
    /// answer overwrites it.
    /// </summary>
    public static TheoryData<byte[], bool> BrokenFiles => new()
    {
        // file content, moved to quarantine
        { Encoding.UTF8.GetBytes("""{"syncedLocationDetails":[{"id":0,"lat"""), true },
        { Encoding.UTF8.GetBytes("""[1,2]"""), true },
        { [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D], true },
        { Encoding.UTF8.GetBytes("null"), false },
        { Encoding.UTF8.GetBytes("""{"syncedLocationDetails":null,"notSyncedLocationDetails":[null]}"""), false },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_location_file_that_holds_no_places_reads_as_none_and_the_next_answer_starts_it_afresh(byte[] content, bool quarantined)
    {
        _WriteFile(content);
        // The same point as the answer below, so that the distance after the confirmation is 0 and
        // the location no longer counts as changed.
        _platform.Session.locationInfo = new LocationInfo(0, 52.5f, 13.4f, 0, 5, 5);

        Assert.Equal(" | ", _Places());
        Assert.True(Locations._HasLocationChanged());
        _AnswerAt("52.5,13.4", Answer("Corner shop"));
        Locations.MoveLocationDataToSynced();

        Assert.Equal(" | Corner shop", _Places());
        Assert.False(Locations._HasLocationChanged());
        var aside = PlatformFixture.FilesBelow(_platform.DataFile(Quarantine.FolderName));
        if (quarantined)
        {
            var moved = Assert.Single(aside);
            // The quarantined file keeps its relative path and gets a suffix after a dot, so its
            // name still tells where it came from.
            Assert.StartsWith(FileRelative + ".", moved, StringComparison.Ordinal);
            Assert.Equal(content, File.ReadAllBytes(_platform.DataFile(Quarantine.FolderName + "/" + moved)));
            Assert.Contains(_platform.ErrorTexts, e => e.StartsWith("Unreadable file ", StringComparison.Ordinal));
        }
        else Assert.Empty(aside);
    }

    [Fact]
    public void A_location_file_that_cannot_be_read_is_left_as_it_is_by_answers_and_confirmation()
    {
        // Both lists hold a place, so losing or moving either of them would change the text
        // compared below.
        var file = $$"""{"syncedLocationDetails":[{{Here}}],"notSyncedLocationDetails":[{{Far}}]}""";
        _WriteFile(Encoding.UTF8.GetBytes(file));
        // Fails the reading of this one file and nothing else. The content is sound, so the app
        // must treat this differently from a broken file: no quarantine and no fresh start, which
        // would lose the stored places.
        _folder.Fault = (operation, path) => operation == "ReadAllText" && path == FileRelative ? new IOException("locked by another process") : null;

        _AnswerAt("52.5,13.4", Answer("Bakery"));
        Locations.MoveLocationDataToSynced();

        // Read directly from disk, past the recorder and its fault.
        Assert.Equal(file, File.ReadAllText(FilePath));
        Assert.Contains("Location answer \"Bakery\" not stored: the location file could not be read and is left as it is", _platform.ErrorTexts);
        Assert.Contains("Locations not confirmed: the location file could not be read", _platform.ErrorTexts);
        Assert.Empty(PlatformFixture.FilesBelow(_platform.DataFile(Quarantine.FolderName)));

        // With the fault gone the same service reads both places again, so the failed read left no
        // lasting mark in it.
        _folder.Fault = null;
        Assert.Equal("Market hall | Corner shop", _Places());
    }
}
