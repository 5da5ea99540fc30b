/*
 * Runs the app's `OfflineAPICaller` against a real temporary data folder and checks what it reads
 * from, and writes back to, one project's details file. A test builds a `Fixture`, puts a
 * `_Details` record on disk with plain file calls, drives `f.Offline`, and then compares the
 * events raised, the cache's counters and a fresh parse of the file. Small files are handled
 * within the call. Tests that set `LargeFileBytes` to 1 send the same work to a worker and must
 * wait on the host before they look at the disk. The PNG helpers at the end build a picture whose
 * exact pixels are known.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PanelDiary.App.Account;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Store;

/// <summary>The chosen project's progress records: readers, completion updates, the project image and the parsed-record cache.</summary>
public class ProgressRecordsTests
{
    /// <summary>
    /// The respondent and project ids also appear as literals in expected paths and messages, such
    /// as "Resources/7/offlineProjectDetailsList/101.txt", so a change here has to be carried there
    /// too. The two triggers are the ones `_Details` puts into its first diary day and its ad hoc
    /// survey.
    /// </summary>
    private const int RespondentId = 7;
    private const int ProjectId = 101;
    private const int DiaryTrigger = 77;
    private const int AdhocTrigger = 88;

    /// <summary>
    /// One started app whose session and offline caller both point at project 101. Disposing it
    /// disposes the host.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(bool recording = false)
        {
            var options = new TestAppOptions();
            // The factory fills `Folder` when the app asks for its data folder, so `Folder` stays
            // null unless `recording` is true. Tests that write `f.Folder!` depend on having
            // passed it.
            if (recording) options.DataFolder = path => Folder = new RecordingDataFolder(path);
            Host = AppTestHost.Start(options);
            Host.Session.RespondantId = RespondentId;
            // The same object is the active project and the sole entry of the available ones, so
            // index 0 in `ChooseProject(0, ...)` means project 101.
            Host.Session.ActiveProject = new ProjectDetail { projectId = ProjectId, projectName = "Grocery Diary" };
            Host.Session._availableProjects = [Host.Session.ActiveProject];
            Offline.chosenProjectId = ProjectId;
        }

        public AppTestHost Host { get; }
        public RecordingDataFolder? Folder { get; private set; }
        public OfflineAPICaller Offline => Host.Services.Offline;
        public string Location => Offline.DetailsFileLocation(ProjectId);
        /// <summary>
        /// The download test passes the same location and flags to `_ReplaceFile`, which is how its
        /// replacement lands on the file that `OnDisk` reads.
        /// </summary>
        public string FilePath => Host.Services.Files._GetLocation(Location, true, false);

        // Written as another program would: the cache has to notice it by the file's version alone.
        public void WriteFile(OfflineProjectDetailsList details)
        {
            // These direct calls go round the `RecordingDataFolder`, so preparing a file adds
            // nothing to its `Changes` and cannot trip a `Fault`.
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.WriteAllText(FilePath, StoreJson.Serialize(details));
        }

        /// <summary>
        /// Parses the file anew on each call, past the cache. It therefore proves what is really on
        /// disk, leaves `Parses` alone, and gives independent snapshots that can be compared before
        /// and after a second update.
        /// </summary>
        public OfflineProjectDetailsList OnDisk() => StoreJson.Deserialize<OfflineProjectDetailsList>(File.ReadAllText(FilePath))!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds a new record per call, so a test may alter its copy freely. The starting numbers feed
    /// the sums below: 100 points and 3 completions, 15 points for the diary survey and 40 for the
    /// ad hoc one. Questionnaire ids run from 1 to `questionnaires`.
    /// </summary>
    private static OfflineProjectDetailsList _Details(int questionnaires = 2, string? rewardMessage = null) => new()
    {
        project = new ProjectDetail
        {
            projectId = ProjectId, projectName = "Grocery Diary", privacyNote = "Hello<br>there", rewardMessage = rewardMessage,
        },
        respondentDetails = new RespondentDetailsResponse { points = 100, completedCount = 3, isProjectRegistered = true },
        dairySurveyList =
        [
            new RespondentSurveyDetail
            {
                // The points belong to the survey, while the completion count belongs to a day's
                // entry. The second day has its own trigger, 78, so a test can show that
                // completing 77 leaves it alone.
                surveyId = 301, surveyPoints = 15,
                surveyDiary = new SurveyDiary
                {
                    surveyDiaryDays =
                    [
                        new SurveyDiaryDay { dayOrder = 1, surveyDiaryDayDetails = [new SurveyDiaryDayDetail { triggerSurveyId = DiaryTrigger }] },
                        new SurveyDiaryDay { dayOrder = 2, surveyDiaryDayDetails = [new SurveyDiaryDayDetail { triggerSurveyId = 78 }] },
                    ],
                },
            },
        ],
        adhocSurveyList = [new AdHocRespondentSurveyDetail { triggerSurveyId = AdhocTrigger, surveyPoints = 40 }],
        questionnaireList = Enumerable.Range(1, questionnaires).Select(id => new SurveyQuestionnaireData
        {
            questionnaireId = id, questionnaireTypeId = 2,
            questionnaireType = new QuestionnaireType { questionnaireTypeId = 2, questionnaireTypeDesc = UserInfo.AdhocTypeName },
            trnQuestions = [],
        }).ToList(),
    };

    /// <summary>
    /// `day` is a list index from 0, not a `dayOrder`: `_Entry(d, 0)` is the entry of `dayOrder` 1.
    /// </summary>
    private static SurveyDiaryDayDetail _Entry(OfflineProjectDetailsList d, int day) => d.dairySurveyList![0].surveyDiary!.surveyDiaryDays![day].surveyDiaryDayDetails![0];

    /// <summary>
    /// The points go 100 + 15 = 115 and then 115 + 15 = 130, and the entry's own count goes 1, 2.
    /// The respondent's count rises from 3 to 4 with the first completion and stays there, since
    /// the entry was already completed the second time.
    /// </summary>
    [Fact]
    public void A_diary_entry_completed_twice_counts_twice_credits_twice_and_raises_the_respondents_count_once()
    {
        using var f = new Fixture();
        f.WriteFile(_Details());
        var refreshed = 0;
        f.Offline.DiaryProgressChanged += () => refreshed++;

        f.Offline._UpdateDiarySurveyResponses(DiaryTrigger);
        var once = f.OnDisk();
        f.Offline._UpdateDiarySurveyResponses(DiaryTrigger);
        var twice = f.OnDisk();

        Assert.Equal((1, "Completed", 115, 4), (_Entry(once, 0).completedCount, _Entry(once, 0).attemptedStatus, once.respondentDetails!.points, once.respondentDetails.completedCount));
        Assert.Equal((2, "Completed", 130, 4), (_Entry(twice, 0).completedCount, _Entry(twice, 0).attemptedStatus, twice.respondentDetails!.points, twice.respondentDetails.completedCount));
        // The entry with trigger 78 keeps its count of 0 and its null status, so the update
        // touched the matching day and not the whole survey.
        Assert.Equal((0, null), (_Entry(twice, 1).completedCount, _Entry(twice, 1).attemptedStatus));
        Assert.Equal(2, refreshed);
    }

    /// <summary>
    /// Unlike a diary entry, a repeated ad hoc survey raises the respondent's count again: 3, 4, 5.
    /// The points go 100 + 40 = 140 and then 180, and the listener must have been handed both
    /// standings in that order.
    /// </summary>
    [Fact]
    public void An_adhoc_survey_completed_twice_raises_the_respondents_count_twice_and_hands_each_standing_to_the_points_update()
    {
        using var f = new Fixture();
        f.WriteFile(_Details());
        var scores = new ScoreJournal();
        f.Offline.ScoreListener = scores;
        f.Host.Session.CurrentSurveyType = UserInfo.SurveyType.Adhoc;

        f.Offline._UpdateAdhocSurveyResponses(AdhocTrigger);
        f.Offline._UpdateAdhocSurveyResponses(AdhocTrigger);

        var disk = f.OnDisk();
        Assert.Equal((2, "Completed"), (disk.adhocSurveyList![0].completedCount, disk.adhocSurveyList[0].attemptedStatus));
        Assert.Equal((180, 5), (disk.respondentDetails!.points, disk.respondentDetails.completedCount));
        Assert.Equal([(140, 4), (180, 5)], scores.Standings);
    }

    /// <summary>
    /// Goes through the whole submit path, not the updater alone: the answers are stored, then the
    /// ad hoc progress is credited. Questionnaire 1 and trigger 88 have to exist in `_Details`, or
    /// there would be nothing to credit.
    /// </summary>
    [Fact]
    public void A_submitted_adhoc_survey_is_saved_and_its_progress_shows_at_once_even_when_the_progress_cannot_be_written()
    {
        using var f = new Fixture(recording: true);
        f.WriteFile(_Details());
        var session = f.Host.Session;
        session.SetSurveyType(UserInfo.SurveyType.Adhoc);
        session.SetQuestionnaireSurveyId(1);
        session.SetTriggerSurveyId(AdhocTrigger);
        var due = new List<(UserInfo.SurveyType, int)>();
        f.Offline.SurveyProgressDue += (kind, trigger) => due.Add((kind, trigger));

        Assert.True(f.Host.Services.Surveys.OnSubmitAnswer([]));
        Assert.Equal((1, 140), (f.OnDisk().adhocSurveyList![0].completedCount, f.OnDisk().respondentDetails!.points));
        Assert.Equal([(UserInfo.SurveyType.Adhoc, AdhocTrigger)], due);

        // A details file that cannot be replaced: the answers are stored all the same and Done is not refused.
        f.Folder!.Fault = (operation, path) => operation == "MoveFile" && path.Contains("offlineProjectDetailsList", StringComparison.Ordinal)
            ? new IOException("read-only") : null;
        // The points update after the first credit copied the standing (and its questionnaire id) into the session.
        session.SetQuestionnaireSurveyId(1);
        // The submit still returns true although replacing the details file now throws. The fault
        // matches on the path, so the moves that store the answers go through, and the two answer
        // files counted next are one from each submit.
        Assert.True(f.Host.Services.Surveys.OnSubmitAnswer([]));
        Assert.Equal(2, Directory.EnumerateFiles(Path.Combine(f.Host.DataPath, "Resources", "7"), "Answers-188-*.txt", SearchOption.AllDirectories).Count());
        Assert.True(f.Host.Logged("The progress of trigger 88 was not written: read-only", Engine.LogType.Error));
        // The count is still 1, from the first submit: the failed replace left the earlier file
        // whole.
        Assert.Equal(1, f.OnDisk().adhocSurveyList![0].completedCount);
    }

    /// <summary>
    /// 999 is none of the triggers in `_Details` (77, 78 and 88), so both updaters search their
    /// list and find no entry.
    /// </summary>
    public static TheoryData<string, Action<OfflineAPICaller>> NoMatchCases => new()
    {
        { "diary", o => o._UpdateDiarySurveyResponses(999) },
        { "ad hoc", o => o._UpdateAdhocSurveyResponses(999) },
    };

    [Theory]
    [MemberData(nameof(NoMatchCases))]
    public void A_trigger_that_matches_nothing_changes_and_writes_nothing(string @case, Action<OfflineAPICaller> update)
    {
        using var f = new Fixture(recording: true);
        f.WriteFile(_Details());
        var before = File.ReadAllText(f.FilePath);
        // Drops what the app did to the folder while starting, so that `Changes` holds the
        // update's own work and nothing else.
        f.Folder!.Clear();

        update(f.Offline);

        // `Assert.True` is used for its message, which names the case and lists the operations
        // that should not have happened.
        Assert.True(f.Folder.Changes.Count == 0, @case + ": " + string.Join(", ", f.Folder.Changes));
        Assert.Equal(before, File.ReadAllText(f.FilePath));
    }

    [Fact]
    public void A_completion_writes_the_details_file_back_in_one_atomic_replace_and_never_deletes_it()
    {
        using var f = new Fixture(recording: true);
        f.WriteFile(_Details());
        // Reads the record into the cache first, and `Clear` then empties the journal. The failure
        // callback throws, so an unreadable file stops the test here and not at a puzzling later
        // assert.
        f.Offline.Details.Read(f.Location, m => throw new InvalidOperationException(m));
        f.Folder!.Clear();

        f.Offline._UpdateDiarySurveyResponses(DiaryTrigger);

        var file = "Resources/7/offlineProjectDetailsList/101.txt";
        // The "*" is what `RecordingDataFolder` puts in place of the 32 hex digits in a temporary
        // file's name, which differ on each run.
        var temp = "Resources/7/offlineProjectDetailsList/.101.txt.*.tmp";
        // The order matters. The temporary file is flushed before the move, so the final name
        // never stands for content that is not yet on disk, and the folder is flushed after it, so
        // the rename itself lasts. The list is compared whole, so a `DeleteFile` or a write
        // straight to the target would fail the test.
        Assert.Equal(
            ["CreateNewFile " + temp, "FlushFile " + temp, "MoveFile " + temp + " -> " + file + " (over)", "FlushFolder Resources/7/offlineProjectDetailsList"],
            f.Folder.Changes);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_file_as_it_was_and_the_next_read_takes_the_file()
    {
        using var f = new Fixture(recording: true);
        f.WriteFile(_Details());
        // Failing at the move is the latest point at which the old file is still untouched: the
        // new content has been written, but under the temporary name.
        f.Folder!.Fault = (operation, _) => operation == "MoveFile" ? new IOException("disk full") : null;

        // For a file below the large-file limit the write happens within the call, so the
        // exception reaches the caller.
        Assert.Throws<IOException>(() => f.Offline._UpdateDiarySurveyResponses(DiaryTrigger));
        f.Folder.Fault = null;

        Assert.Equal(0, _Entry(f.OnDisk(), 0).completedCount);
        // The read gives 100 and not 115. The credited record must not outlive its failed write,
        // or the app would go on showing points the file does not hold.
        Assert.Equal(100, f.Offline.Details.Read(f.Location, _ => { })!.respondentDetails!.points);
    }

    /// <summary>
    /// `Parses` tells reuse from reading again. Three readers share one parse, and the updater's
    /// own write changes the file without costing another. A write from outside raises the count to
    /// 2.
    /// </summary>
    [Fact]
    public void A_parsed_record_is_reused_until_its_file_changes_and_a_write_of_its_own_keeps_it()
    {
        using var f = new Fixture();
        f.WriteFile(_Details());
        var cache = f.Offline.Details;

        Assert.Equal("Hello<br>there", f.Offline._ReadWelcomeMessage());
        f.Offline._ReadDiarySurveyData();
        f.Offline._ReadAdhocSurveyData();
        Assert.Equal(1, cache.Parses);

        f.Offline._UpdateDiarySurveyResponses(DiaryTrigger);
        Assert.Equal(1, f.Offline._ReadDiarySurveyData()[0].surveyDiary!.surveyDiaryDays![0].surveyDiaryDayDetails![0].completedCount);
        Assert.Equal(1, cache.Parses);

        var changed = _Details();
        changed.project!.privacyNote = "Changed by a download";
        f.WriteFile(changed);
        Assert.Equal("Changed by a download", f.Offline._ReadWelcomeMessage());
        Assert.Equal(2, cache.Parses);
    }

    /// <summary>
    /// Checks the filled and the empty record in turn. With an empty ad hoc list the reader returns
    /// false and raises no event, while missing texts come back as "" and a missing image as null,
    /// so callers get no null string.
    /// </summary>
    [Fact]
    public void The_readers_hand_out_what_the_file_holds_and_their_defaults_where_it_holds_nothing()
    {
        using var f = new Fixture();
        List<RespondentSurveyDetail>? diary = null;
        List<AdHocRespondentSurveyDetail>? adhoc = null;
        f.Offline.DiarySurveysRead += l => diary = l;
        f.Offline.AdhocSurveysRead += l => adhoc = l;
        f.WriteFile(_Details(rewardMessage: "Vouchers at the till"));

        Assert.True(f.Offline._ReadAdhocSurveyData());
        f.Offline._ReadDiarySurveyData();
        Assert.Equal([AdhocTrigger], adhoc!.Select(a => a.triggerSurveyId));
        // The list given to the event is the very instance kept in `allSurveyItems`, not a copy,
        // so a handler that changes it changes the caller's state too.
        Assert.Same(diary, f.Offline.allSurveyItems);
        Assert.Equal([301], diary!.Select(d => d.surveyId));
        Assert.Equal("Vouchers at the till", f.Offline._ReadExternalRewardMessage());

        var empty = _Details();
        empty.adhocSurveyList = [];
        empty.project!.rewardMessage = null;
        empty.project.privacyNote = null;
        f.WriteFile(empty);
        // Reset so that an event raised for the empty list would show up as a non-null value.
        adhoc = null;
        Assert.False(f.Offline._ReadAdhocSurveyData());
        Assert.Null(adhoc);
        Assert.Equal("", f.Offline._ReadExternalRewardMessage());
        Assert.Equal("", f.Offline._ReadWelcomeMessage());
        Assert.Null(f.Offline.GetProjectImage());
    }

    /// <summary>
    /// Broken JSON must end in the readers' defaults, not in an exception.
    /// </summary>
    [Fact]
    public void A_project_without_a_readable_details_file_gives_the_readers_defaults_and_the_updaters_write_nothing()
    {
        using var f = new Fixture();
        Directory.CreateDirectory(Path.GetDirectoryName(f.FilePath)!);
        File.WriteAllText(f.FilePath, "{ not json");

        Assert.False(f.Offline._ReadAdhocSurveyData());
        f.Offline._UpdateInRespondentDetails(ProjectId, 10, true);
        Assert.Equal("", f.Offline._ReadExternalRewardMessage());

        // This holds two results at once: the broken file was moved out of the way, and the update
        // made no new file in its place. The next line finds the moved content below "Quarantine",
        // so it is kept and not lost.
        Assert.False(File.Exists(f.FilePath));
        Assert.True(Directory.EnumerateFiles(Path.Combine(f.Host.DataPath, "Quarantine"), "*", SearchOption.AllDirectories).Any());
    }

    /// <summary>
    /// Of the questionnaires 1, 2 and 3 the session asks for 2. The other two are logged as passed
    /// over, hence the count of 2, and `landed` stays 0 because the run screen opens and the
    /// callback is not used.
    /// </summary>
    [Fact]
    public void The_session_questionnaire_opens_in_the_run_screen_and_the_others_are_passed_over()
    {
        using var f = new Fixture();
        f.WriteFile(_Details(questionnaires: 3));
        f.Host.Session.SetQuestionnaireSurveyId(2);
        var landed = 0;

        f.Offline._DisplaySurveyQuestions(() => landed++);

        Assert.True(f.Host.IsShown<SurveyScreen>());
        Assert.Equal(2, f.Host.Logs.Count(l => l.Message == "No QUES found"));
        Assert.Equal(0, landed);
    }

    /// <summary>
    /// The project holds questionnaire 1 alone, so the id 5 finds no match. The log line names both
    /// ids, and no screen is opened.
    /// </summary>
    [Fact]
    public void A_session_questionnaire_the_project_does_not_hold_opens_nothing_and_says_so()
    {
        using var f = new Fixture();
        f.WriteFile(_Details(questionnaires: 1));
        f.Host.Session.SetQuestionnaireSurveyId(5);

        f.Offline._DisplaySurveyQuestions(() => { });

        Assert.False(f.Host.IsShown<SurveyScreen>());
        Assert.True(f.Host.Logged("Project 101 has no questionnaire 5.", Engine.LogType.Error));
    }

    /// <summary>
    /// Each case wraps the same Base64 text in its own form, so both must decode to the same
    /// pixels.
    /// </summary>
    public static TheoryData<string, Func<string, string>> ImageCases => new()
    {
        { "a data URL", data => "data:image/png;base64," + data },
        { "bare Base64", data => data },
    };

    [Theory]
    [MemberData(nameof(ImageCases))]
    public void The_project_image_is_decoded_from_a_data_URL_or_bare_Base64_alike(string @case, Func<string, string> form)
    {
        using var f = new Fixture();
        // Two RGBA pixels, an opaque red and a half-transparent blue. The alpha of 128 is there
        // for a reason: a decoder that multiplied colour by alpha would return 128 for the blue
        // instead of 255 and fail the comparison.
        byte[] pixels = [255, 0, 0, 255, 0, 0, 255, 128];
        var details = _Details();
        details.project!.categoryImg = form(Convert.ToBase64String(_Png(2, 1, pixels)));
        f.WriteFile(details);

        var image = f.Offline.GetProjectImage();

        Assert.NotNull(image);
        Assert.Equal((2, 1), (image.Width, image.Height));
        Assert.True(pixels.SequenceEqual(image.Rgba), @case);
    }

    /// <summary>
    /// The two texts fail at different steps. The first has "@", which Base64 does not allow; the
    /// second keeps to the Base64 alphabet, so it has to be turned down later, as an image. Both
    /// must end in null and an error line, whose reason after the colon is left open.
    /// </summary>
    [Theory]
    [InlineData("data:image/png;base64,@@not base64@@")]
    [InlineData("aGVsbG8gd29ybGQ=")]
    public void A_project_image_that_is_no_picture_gives_none_and_a_log_line(string categoryImg)
    {
        using var f = new Fixture();
        var details = _Details();
        details.project!.categoryImg = categoryImg;
        f.WriteFile(details);

        Assert.Null(f.Offline.GetProjectImage());
        Assert.Contains(f.Host.Logs, l => l.Type == Engine.LogType.Error && l.Message.StartsWith("The image of project 101 is not shown: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_large_details_file_is_parsed_on_a_worker_and_its_record_handed_over_on_the_frame_loop_behind_the_wait_screen()
    {
        using var f = new Fixture();
        f.WriteFile(_Details());
        var cache = f.Offline.Details;
        // A limit of one byte makes this small file count as large, which sends the parse to a
        // worker without needing a big file.
        cache.LargeFileBytes = 1;
        var progress = new List<string>();
        f.Host.Services.Progress.Started += _ => progress.Add("begin");
        f.Host.Services.Progress.Ended += _ => progress.Add("end");
        OfflineProjectDetailsList? handed = null;
        var onLoop = false;

        // `Load` returns false when the record is still to come. The wait screen has begun by
        // then, but the callback has not run.
        var atOnce = cache.Load(f.Location, m => throw new InvalidOperationException(m), d =>
        {
            handed = d;
            // Taken inside the callback, because the thread it runs on is what is being tested.
            onLoop = f.Host.Loop.IsLoopThread && Engine.FrameLoop.Running == f.Host.Loop;
        });

        Assert.False(atOnce);
        Assert.Null(handed);
        Assert.Equal(["begin"], progress);
        f.Host.WaitUntil(() => handed != null, 10, "the parsed record");
        Assert.True(onLoop);
        Assert.Equal(["begin", "end"], progress);
        // A parse on a worker counts in both numbers, so (1, 1) means there was no second parse on
        // the loop.
        Assert.Equal((1, 1), (cache.Parses, cache.WorkerParses));
        // With the record cached, `Load` returns true and hands over the same instance.
        Assert.True(cache.Load(f.Location, _ => { }, d => Assert.Same(handed, d)));
    }

    /// <summary>
    /// Reads must not wait for the disk: the cache shows 100 + 15 + 15 = 130 straight after the two
    /// calls. The file is compared once no write is in flight, and `Parses` stays at 1, so
    /// background writes of its own do not make the cache read the file again.
    /// </summary>
    [Fact]
    public void A_completion_on_a_large_file_is_written_off_the_loop_while_reads_see_it_at_once()
    {
        using var f = new Fixture();
        f.WriteFile(_Details());
        var cache = f.Offline.Details;
        cache.LargeFileBytes = 1;

        f.Offline._UpdateDiarySurveyResponses(DiaryTrigger);
        f.Offline._UpdateDiarySurveyResponses(DiaryTrigger);

        Assert.Equal(130, cache.Read(f.Location, _ => { })!.respondentDetails!.points);
        f.Host.WaitUntil(() => cache.WritesInFlight == 0, 10, "the writes");
        var disk = f.OnDisk();
        Assert.Equal((2, 130), (_Entry(disk, 0).completedCount, disk.respondentDetails!.points));
        Assert.Equal(1, cache.Parses);
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(f.FilePath)!, "*.tmp"));
    }

    /// <summary>
    /// The progress write, worth 115 points, is started before the download's 999. The test does
    /// not care whether it lands first or is dropped, but it must not land last, which is why the
    /// asserts come after `WritesInFlight` has reached 0.
    /// </summary>
    [Fact]
    public void A_download_replacing_the_file_wins_over_a_progress_write_still_on_its_way()
    {
        using var f = new Fixture();
        f.WriteFile(_Details());
        var cache = f.Offline.Details;
        cache.LargeFileBytes = 1;
        f.Offline._UpdateDiarySurveyResponses(DiaryTrigger);

        var fromServer = _Details();
        fromServer.respondentDetails!.points = 999;
        // The replacement goes through the cache, which can then order it against its own pending
        // write. `WriteFile` would leave the cache unaware of it.
        cache.WriteThrough(f.Location, () => f.Host.Services.Files._ReplaceFile(fromServer, f.Location, true, false));
        f.Host.WaitUntil(() => cache.WritesInFlight == 0, 10, "the progress write");

        Assert.Equal(999, f.OnDisk().respondentDetails!.points);
        Assert.Equal(999, cache.Read(f.Location, _ => { })!.respondentDetails!.points);
    }

    /// <summary>
    /// `ChooseProject` cannot decide before the record is there, so it returns `Pending` and the
    /// real outcome comes through `WhenChoiceDecided`. It is `Registered`, in line with
    /// `isProjectRegistered` in `_Details`, and the session then has that record's 100 points.
    /// </summary>
    [Fact]
    public void Choosing_a_project_with_a_large_details_file_waits_for_the_parse_and_then_lands()
    {
        using var f = new Fixture();
        f.WriteFile(_Details());
        f.Offline.Details.LargeFileBytes = 1;
        var landed = 0;
        var decided = new List<ProjectChoiceOutcome>();
        f.Offline.WhenChoiceDecided(decided.Add);

        var outcome = f.Offline.ChooseProject(0, () => landed++, false);

        Assert.Equal(ProjectChoiceOutcome.Pending, outcome);
        Assert.Equal(0, landed);
        f.Host.WaitUntil(() => decided.Count > 0, 10, "the choice");
        Assert.Equal([ProjectChoiceOutcome.Registered], decided);
        Assert.Equal((1, 100L, 1), (landed, f.Host.Session.AvailablePoints, f.Offline.Details.WorkerParses));
    }

    private sealed class ScoreJournal : ISurveyScoreListener
    {
        public List<(int Points, int Completed)> Standings { get; } = new();

        /// <summary>
        /// Copies the two numbers at the moment of the call. Keeping `data` itself could show the
        /// latest standing twice if the caller passes one record that it goes on changing.
        /// </summary>
        public void UpdateScore(OfflineProjectDetailsList data) =>
            Standings.Add((data.respondentDetails!.points, data.respondentDetails.completedCount));
    }

    // A PNG of RGBA pixels, stored uncompressed inside its zlib stream.
    private static byte[] _Png(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the row is unfiltered. The 2 by
            // 1 picture thus gives 1 + 2 * 4 = 9 raw bytes.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
        // The `using` has to end before `packed` is read, because closing the zlib stream writes
        // its last block and checksum. `leaveOpen` keeps `packed` usable after that.
        using (var z = new ZLibStream(packed, CompressionLevel.NoCompression, leaveOpen: true)) raw.WriteTo(z);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, which is RGBA. The last three header bytes
        // stay 0: the standard compression and filter methods, and no interlacing.
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        _Chunk(png, "IHDR", header);
        _Chunk(png, "IDAT", packed.ToArray());
        _Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, with big-endian numbers. The length counts the data
    /// alone, while the checksum covers type and data, which is why those two are joined in
    /// `typed`. For "IEND" the length is 0 and the checksum runs over the four type bytes.
    /// </summary>
    private static void _Chunk(Stream png, string type, byte[] data)
    {
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, _Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, bit by bit with the reflected polynomial. It starts from all
    /// ones and is inverted at the end; without either step the checksums would not match and a
    /// checking decoder would refuse the picture.
    /// </summary>
    private static uint _Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
