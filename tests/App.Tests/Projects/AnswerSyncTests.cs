/*
 * Checks how saved survey answers travel from a respondent's folder on disk to the panel server,
 * one file at a time, and what happens to files that are refused, unfinished, unreadable or
 * interrupted by a restart. A typical test writes answer files, starts the sync with _ManualSync,
 * lets Settle run it to its end, and then compares the requests the client sent, the responses the
 * server stored and the files still in the folder. The server is shared by the whole class, so
 * each test makes its own respondent and looks only at that respondent's data. Files are told
 * apart by their start time, which is derived from the number in the file name.
 */
using System.Text.Json;
using System.Text;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine;

namespace PanelDiary.App.Tests.Projects;

public class AnswerSyncTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    /// <summary>
    /// Path of the request that carries one answer file; requests and log lines are filtered by it.
    /// </summary>
    private const string Send = "questionnaire/createQuestionnaireResponse";
    private const int DiaryProject = PanelAccounts.DiaryProjectId;
    private const int OccasionQuestionnaire = 201;
    /// <summary>
    /// Start time of file 0. File n starts n milliseconds later, so a start time seen in a request
    /// or on the server identifies the file it came from.
    /// </summary>
    private const long FirstStart = 1_700_000_000_000;

    private readonly PanelAccounts _accounts = new(server);

    // The app is started in the test's own flow (not inside an awaited helper), where its services are the current ones.
    private ProjectsApp _Start((int Id, string Email) respondent, string? dataPath = null) =>
        ProjectsApp.Start(server, respondent.Id, respondent.Email, dataPath: dataPath);

    /// <summary>
    /// The folder belongs to one respondent, so a changed RespondentFolder or store key moves the
    /// files these tests write and list together.
    /// </summary>
    private static string AnswerFolder(ProjectsApp app) => Path.Combine(app.RespondentFolder, StoreKeys.CreateQuestionnaireResponse);

    /// <summary>An answer file as a submitted ad-hoc run leaves it; the n-th file of the occasion questionnaire without a trigger.</summary>
    private static SurveySubmission Answer(ProjectsApp app, long startedAt, bool inProgress = false, int projectId = DiaryProject,
        int questionnaireId = OccasionQuestionnaire) => new()
    {
        projectId = projectId,
        respondentId = app.Session.RespondantId,
        questionnaireId = questionnaireId,
        startedAt = startedAt,
        fileCreatedAt = new DateTime(2024, 3, 8, 9, 30, 0, DateTimeKind.Local),
        completedAt = startedAt + 90_000,
        productSequence = 1,
        attemptedSequenceId = 1,
        questionAnswerList = [new QuestionAnswerList(1, new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(11, QuestionType.SingleChoice, "Supermarket", "Where did you shop?")]))],
        SurveyType = UserInfo.SurveyType.Adhoc,
        inProgress = inProgress,
    };

    /// <summary>
    /// Replaces a file of the same name. Tests rely on this to swap the content of a file
    /// WriteAnswers made while keeping its name.
    /// </summary>
    private static void Write(ProjectsApp app, string name, string content)
    {
        // Does nothing when the folder exists; a new respondent may not have one before the first
        // answer is written.
        Directory.CreateDirectory(AnswerFolder(app));
        File.WriteAllText(Path.Combine(AnswerFolder(app), name), content);
    }

    /// <summary>Writes <paramref name="count"/> answer files; returns their names in the order the folder lists them (the order of the sync).</summary>
    private static List<string> WriteAnswers(ProjectsApp app, int count)
    {
        // For n = 2 this gives "Answers-2010-2.txt" with startedAt 1700000000002: the
        // questionnaire id 201, a fixed 0, then n. StartOf depends on n being the last part before
        // the extension.
        for (var n = 0; n < count; n++)
            Write(app, "Answers-" + OccasionQuestionnaire + "0-" + n + ".txt", Answer(app, FirstStart + n).ToJson());
        // The listing is returned instead of the names in creation order because the file system
        // does not promise to enumerate files in that order. Tests must index into this list to
        // say which file is first or second.
        return Listed(app);
    }

    /// <summary>
    /// A missing folder counts as empty, so a test can assert that nothing is left whether or not
    /// the folder itself exists.
    /// </summary>
    private static List<string> Listed(ProjectsApp app) =>
        Directory.Exists(AnswerFolder(app)) ? Directory.EnumerateFiles(AnswerFolder(app)).Select(f => Path.GetFileName(f)).ToList() : new();

    /// <summary>
    /// Takes the text between the last "-" and the four characters of ".txt": "Answers-2010-2.txt"
    /// gives 2, hence FirstStart + 2. It reads the name, not the content, so a replaced file must
    /// keep the start time its name implies.
    /// </summary>
    private static long StartOf(string name) => FirstStart + int.Parse(name[(name.LastIndexOf('-') + 1)..^4]);

    /// <summary>
    /// Start times in the order the client sent them. Refused sends are included, so this can hold
    /// more entries than the server has responses.
    /// </summary>
    private static List<long> SentStarts(ProjectsApp app) => app.Http.BodiesTo(Send).Select(b => b.GetProperty("startedAt").GetInt64()).ToList();

    /// <summary>Counts the walk's outcomes and the wait screen's count at each send.</summary>
    private sealed class SyncJournal
    {
        /// <summary>
        /// Totals over the life of the app, not of one walk: a test that syncs twice sees both
        /// outcomes added up.
        /// </summary>
        public int Succeeded, Failed;
        public readonly List<string> Counts = new();

        /// <summary>
        /// Must be created before the sync starts, since events raised earlier are not counted.
        /// </summary>
        public SyncJournal(ProjectsApp app)
        {
            app.Offline.SyncSucceeded += () => Succeeded++;
            app.Offline.SyncFailed += _ => Failed++;
            // The text is read while the event is raised, because the wait screen shows a new
            // count at the next file and is closed after the last.
            app.Offline.SyncSending += (_, _) => Counts.Add(app.Host.WaitScreen.CountText);
        }
    }

    [Fact]
    public async Task Three_files_go_one_at_a_time_in_folder_order_and_one_success_alert_closes_the_walk()
    {
        using var app = _Start(await _accounts.NewRespondentAsync());
        var order = WriteAnswers(app, 3);
        var journal = new SyncJournal(app);

        app.Offline._ManualSync();
        // A send is in flight: neither a second press nor a catalogue display starts another walk.
        Assert.True(app.Offline.IsSending);
        // Both calls come before the first reply is handled. If either started a walk of its own,
        // files would be sent twice and the list of start times below would be longer than three.
        app.Offline._ManualSync();
        app.Offline._ShowListOfAllProjects(OfflineOperationType.Sync);
        app.Settle();

        // The first check covers what the client sent and in which order, the second what the
        // server stored. An answer sent but not stored would pass one and fail the other.
        Assert.Equal(order.Select(StartOf), SentStarts(app));
        Assert.Equal(order.Select(n => (OccasionQuestionnaire, StartOf(n))), _accounts.Responses(app.Session.RespondantId));
        Assert.Empty(Listed(app));
        // The total stays at 3 although accepted files leave the folder during the walk.
        Assert.Equal(["1 of 3", "2 of 3", "3 of 3"], journal.Counts);
        // Each send and each acceptance leaves its error-level line, with where it was logged.
        foreach (var line in new[] { "Sync- Loading starts now.....", "Sync- ends....." })
        {
            // The message must match exactly, so the count of three means one line for each file.
            var logged = app.Host.Logs.Where(l => l.Message == line).ToList();
            Assert.Equal(3, logged.Count);
            Assert.All(logged, l => Assert.Equal((LogType.Error, true), (l.Type, l.StackTrace.Contains(nameof(OfflineAPICaller), StringComparison.Ordinal))));
        }
        // Every send leaves its address, its body and its reply, in that order, the last reply's line included.
        var sendLines = app.Host.Logs.Select(l => l.Message)
            .Where(m => m.StartsWith("POST ", StringComparison.Ordinal) && m.EndsWith(Send, StringComparison.Ordinal)
                || m.StartsWith("Rawbody string  ", StringComparison.Ordinal) && m.Contains("\"startedAt\"", StringComparison.Ordinal)
                || m.Contains(Send + " reply ", StringComparison.Ordinal))
            .Select(m => m.StartsWith("POST ", StringComparison.Ordinal) ? "POST"
                : m.StartsWith("Rawbody", StringComparison.Ordinal) ? "body " + JsonDocument.Parse(m["Rawbody string  ".Length..]).RootElement.GetProperty("startedAt").GetInt64()
                : "reply");
        // Three files give nine entries, three for each file. A second POST logged before the
        // first reply, or a missing last reply, breaks the sequence.
        Assert.Equal(order.SelectMany(n => new[] { "POST", "body " + StartOf(n), "reply" }), sendLines);
        Assert.Equal((1, 0), (journal.Succeeded, journal.Failed));
        Assert.True(app.Host.AlertOne.IsActive);
        Assert.Equal(("Success", "Synchronization successful!"), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        Assert.Equal(UserInfo.Syncing.Completed, app.Session._syncStatus);
        Assert.Equal(0, app.Offline.totalFilesCount);
        Assert.False(app.Host.WaitScreen.IsActive);
        // Files were sent, so no catalogue refresh follows the press.
        Assert.DoesNotContain(app.Http.Requests, r => r.Path == "offline/getOfflineProjectDetails");
    }

    /// <summary>
    /// A refusal must lose nothing: the refused file and those behind it stay on disk, and a later
    /// sync starts again from the refused one.
    /// </summary>
    [Fact]
    public async Task A_refused_second_file_stops_the_walk_with_an_error_and_the_next_sync_resumes_with_it()
    {
        using var app = _Start(await _accounts.NewRespondentAsync());
        var id = app.Session.RespondantId;
        var order = WriteAnswers(app, 3);
        // The second file answers the demography project, which the respondent has left.
        var second = Answer(app, StartOf(order[1]), projectId: PanelAccounts.DemographyProjectId,
            questionnaireId: PanelAccounts.DemographyQuestionnaireId);
        // Same name and start time as before, only another project and questionnaire, so StartOf
        // still identifies the file.
        Write(app, order[1], second.ToJson());
        _accounts.RemoveFromProject(id, PanelAccounts.DemographyProjectId);
        var journal = new SyncJournal(app);

        app.Offline._ManualSync();
        app.Settle();

        // The third file is absent: the walk ends at the refusal instead of going on to files that
        // might be accepted.
        Assert.Equal([StartOf(order[0]), StartOf(order[1])], SentStarts(app));
        Assert.Equal(order[1..], Listed(app));
        Assert.Equal((0, 1), (journal.Succeeded, journal.Failed));
        Assert.Equal(("Error", "Manual Error occured while syncing the data"), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        // After a failure the status stays at InProgress; it becomes Completed only after the
        // second walk below.
        Assert.Equal(UserInfo.Syncing.InProgress, app.Session._syncStatus);
        Assert.False(app.Host.WaitScreen.IsActive);
        Assert.Single(_accounts.Responses(id));
        app.Host.Click(AlertMessageOne.CloseButtonName);

        // Only the membership changes; the file on disk is the one refused before, so its
        // acceptance now shows that it was kept intact.
        _accounts.AddToProject(id, PanelAccounts.DemographyProjectId);
        app.Offline._ManualSync();
        app.Settle();

        // The first walk sent files 0 and 1, the second files 1 and 2, so the expected order is 0,
        // 1, 1, 2.
        Assert.Equal([.. order.Take(2).Select(StartOf), .. order.Skip(1).Select(StartOf)], SentStarts(app));
        Assert.Empty(Listed(app));
        Assert.Equal((1, 1), (journal.Succeeded, journal.Failed));
        // Four sends make three responses, as the refused send stored nothing.
        Assert.Equal(3, _accounts.Responses(id).Count);
        Assert.Equal(UserInfo.Syncing.Completed, app.Session._syncStatus);
    }

    [Fact]
    public async Task A_file_in_progress_is_passed_over_and_kept_and_a_walk_over_it_alone_ends_quietly()
    {
        using var app = _Start(await _accounts.NewRespondentAsync());
        var order = WriteAnswers(app, 3);
        // The unfinished file is the first in folder order, so the walk has to step over it to
        // reach the others.
        Write(app, order[0], Answer(app, StartOf(order[0]), inProgress: true).ToJson());
        var journal = new SyncJournal(app);

        app.Offline._ManualSync();
        app.Settle();

        Assert.Equal(order.Skip(1).Select(StartOf), SentStarts(app));
        Assert.Equal([order[0]], Listed(app));
        // Three files are in the folder, but the unfinished one is taken out of the total before
        // the first send, hence "of 2".
        Assert.Equal(["1 of 2", "2 of 2"], journal.Counts);
        Assert.Equal(1, journal.Succeeded);
        Assert.Equal(UserInfo.Syncing.Completed, app.Session._syncStatus);
        app.Host.Click(AlertMessageOne.CloseButtonName);

        app.Offline._ManualSync();
        app.Settle();

        // Nothing to send: no response goes, no alert, and the catalogue is refreshed instead.
        Assert.Equal(2, app.Http.BodiesTo(Send).Count);
        // Still 1 from the first press: a walk that sends nothing raises neither a success nor, by
        // the missing alert, a message to the respondent.
        Assert.Equal(1, journal.Succeeded);
        Assert.False(app.Host.AlertOne.IsActive);
        Assert.Contains(app.Http.Requests, r => r.Path == "offline/getOfflineProjectDetails");
        Assert.Equal([order[0]], Listed(app));
        // The counters return to zero although the unfinished file is still in the folder, so the
        // next walk does not start from old numbers.
        Assert.Equal((0, 0, 0), (app.Offline.totalFilesCount, app.Offline.incompleteFilesCount, app.Offline.SyncPosition));
    }

    /// <summary>
    /// The cases fail at different depths: broken text or bytes, valid JSON that yields no object,
    /// and well-formed objects whose members have the wrong type.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "not JSON", "{\"projectId\": 101, \"questionAnswerList\": ["u8.ToArray() },
        { "the JSON literal null", "null"u8.ToArray() },
        { "not UTF-8", [0x7B, 0xFF, 0xFE, 0x7D] },
        { "an answer member of the wrong kind", "{\"projectId\":101,\"questionnaireId\":201,\"questionAnswerList\":[{\"questionId\":\"one\",\"answerList\":[]}]}"u8.ToArray() },
        { "answers that are no list", "{\"projectId\":101,\"questionnaireId\":201,\"questionAnswerList\":{\"questionId\":1}}"u8.ToArray() },
        { "a creation time that is no time", "{\"projectId\":101,\"questionnaireId\":201,\"fileCreatedAt\":\"yesterday\",\"questionAnswerList\":[]}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task An_unreadable_file_is_moved_to_quarantine_with_a_log_line_and_the_next_file_is_sent(string what, byte[] content)
    {
        using var app = _Start(await _accounts.NewRespondentAsync());
        var order = WriteAnswers(app, 2);
        // Written as bytes, not through Write, because a string could not carry content that is
        // not valid UTF-8. It replaces the first file, so the walk meets it before the good one.
        File.WriteAllBytes(Path.Combine(AnswerFolder(app), order[0]), content);
        var journal = new SyncJournal(app);

        app.Offline._ManualSync();
        app.Settle();

        Assert.Equal([StartOf(order[1])], SentStarts(app));
        Assert.Empty(Listed(app));
        var quarantined = Directory.EnumerateFiles(Path.Combine(app.DataPath, Quarantine.FolderName), "*", SearchOption.AllDirectories).ToList();
        var moved = Assert.Single(quarantined);
        // Only the beginning is compared: the original name and a dot, whatever suffix follows.
        Assert.StartsWith(order[0] + ".", Path.GetFileName(moved));
        // The content must survive the move byte for byte, so that the answer can still be
        // examined or recovered.
        Assert.Equal(content, File.ReadAllBytes(moved));
        Assert.Contains(app.Host.Logs, l => l.Message.Contains(order[0], StringComparison.Ordinal) && l.Message.Contains("moved to " + moved, StringComparison.Ordinal));
        Assert.Equal(1, journal.Succeeded);
        // The case name serves as the failure message here.
        Assert.True(app.Host.Logged("Error reading questionnaire response"), what);
    }

    /// <summary>An answer file of the respondent in several forms: as the app writes it, and as other writers may.</summary>
    public static TheoryData<string> FileForms => new()
    {
        "as the app writes it", "answers with quotes, a line break and letters beyond ASCII", "indented", "members in another case",
        "a member the records lack", "no answers member", "answers null", "a product and an occasion",
    };

    /// <summary>
    /// The case labels must equal the strings in FileForms. A label that matches none falls to the
    /// default and is tested as the plain form, so a misspelling would go unnoticed.
    /// </summary>
    private static string FileIn(string form, ProjectsApp app)
    {
        var answer = Answer(app, FirstStart);
        switch (form)
        {
            case "answers with quotes, a line break and letters beyond ASCII":
                // Quotes and line breaks must be escaped in JSON, and characters beyond ASCII may
                // be written as escapes or as they are, so this text shows any difference between
                // the file's writing and the request's.
                answer.questionAnswerList![0].answerList[0].answer = "The \"corner\" shop\nnext to Café 名 😀";
                return answer.ToJson();
            case "indented":
                return System.Text.Json.Nodes.JsonNode.Parse(answer.ToJson())!.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
            case "members in another case":
                // The quotes are part of the search text, so "questionnaireId" and "answerList"
                // keep their names.
                return answer.ToJson().Replace("\"questionId\"", "\"QuestionID\"").Replace("\"answer\"", "\"Answer\"");
            case "a member the records lack":
                return answer.ToJson().Replace("\"optionId\"", "\"shownAt\":12,\"optionId\"");
            case "no answers member":
                var node = System.Text.Json.Nodes.JsonNode.Parse(answer.ToJson())!.AsObject();
                // Here the member is absent, while in the next case it is present with the value
                // null; a reader can treat the two differently.
                node.Remove("questionAnswerList");
                return node.ToJsonString();
            case "answers null":
                var withNull = System.Text.Json.Nodes.JsonNode.Parse(answer.ToJson())!.AsObject();
                withNull["questionAnswerList"] = null;
                return withNull.ToJsonString();
            case "a product and an occasion":
                answer.triggerSurveyBarcode = new PanelDiary.App.Products.TriggerSurveyBarcode { barcodeNo = "4006381333931", brandName = "Bergquell" };
                answer.SurveyType = UserInfo.SurveyType.Occasion;
                answer.isSameAsYesterdaysOccasion = true;
                return answer.ToJson();
            default:
                return answer.ToJson();
        }
    }

    [Theory]
    [MemberData(nameof(FileForms))]
    public async Task A_file_goes_out_as_the_request_made_of_the_records_read_from_it(string form)
    {
        using var app = _Start(await _accounts.NewRespondentAsync());
        var text = FileIn(form, app);
        Write(app, "Answers-" + OccasionQuestionnaire + "0-0.txt", text);
        // What the file's records make: the answers read into their records and written again.
        var read = StoreJson.Deserialize<DemoGraphyAnswers>(text)!;
        // Built with the app's own request code, so the comparison shows that the sync hands over
        // each value read from the file; it does not check the request format itself. A null
        // answer list is expected to go out as an empty one.
        var expected = Endpoints.CreateQuestionnaireResponse(read.projectId, read.respondentId, read.questionnaireId, read.triggerSurveyId,
            read.questionAnswerList ?? new List<QuestionAnswerList>(), read.completedAt, read.startedAt, read.attemptedSequenceId,
            read.productSequence, read.triggerSurveyBarcode, read.isSameAsYesterdaysOccasion, read.yesterdaysTriggerSurveyId, read.surveyType)
            .GetSerializeParms();

        app.Offline._ManualSync();
        app.Settle();

        // Compared as text, so member order and escaping count too. Assert.Single also fails if
        // the file is sent twice.
        Assert.Equal(expected, Assert.Single(app.Http.Requests, r => r.Path == Send).Body);
        Assert.Empty(Listed(app));
        Assert.Equal([(OccasionQuestionnaire, FirstStart)], _accounts.Responses(app.Session.RespondantId));
    }

    public static TheoryData<string> AfterTheRefusedFile => new() { "unreadable", "in progress", "to send" };

    /// <summary>
    /// Three kinds of second file, each of which a walk that reached it would treat differently:
    /// quarantine, pass over or send. After a refusal none of this may happen.
    /// </summary>
    [Theory]
    [MemberData(nameof(AfterTheRefusedFile))]
    public async Task The_file_after_a_refused_one_is_left_as_it_is_though_it_was_read_while_the_reply_was_awaited(string what)
    {
        using var app = _Start(await _accounts.NewRespondentAsync());
        var id = app.Session.RespondantId;
        var order = WriteAnswers(app, 2);
        Write(app, order[0], Answer(app, StartOf(order[0]), projectId: PanelAccounts.DemographyProjectId,
            questionnaireId: PanelAccounts.DemographyQuestionnaireId).ToJson());
        _accounts.RemoveFromProject(id, PanelAccounts.DemographyProjectId);
        var second = what switch
        {
            "unreadable" => "{\"projectId\": 101, \"questionAnswerList\": [",
            "in progress" => Answer(app, StartOf(order[1]), inProgress: true).ToJson(),
            _ => Answer(app, StartOf(order[1])).ToJson(),
        };
        Write(app, order[1], second);
        var journal = new SyncJournal(app);

        app.Offline._ManualSync();
        app.Settle();

        Assert.Equal([StartOf(order[0])], SentStarts(app));
        Assert.Equal((0, 1), (journal.Succeeded, journal.Failed));
        Assert.Equal(order, Listed(app));
        // The listing above proves only that the name is still there; this proves the content was
        // not rewritten.
        Assert.Equal(second, File.ReadAllText(Path.Combine(AnswerFolder(app), order[1])));
        // The folder is tested first because enumerating a missing one throws. A quarantine folder
        // that exists but is empty is accepted.
        Assert.False(Directory.Exists(Path.Combine(app.DataPath, Quarantine.FolderName))
            && Directory.EnumerateFiles(Path.Combine(app.DataPath, Quarantine.FolderName), "*", SearchOption.AllDirectories).Any());
        Assert.False(app.Host.Logged("Error reading questionnaire response"));
        // The total is 2 even when the second file is unreadable or unfinished: it leaves the
        // total only once the walk gets to it, and this walk stops before.
        Assert.Equal(["1 of 2"], journal.Counts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_restart_between_saving_and_syncing_sends_the_file_once_and_the_server_holds_it_once(bool sentBeforeTheStop)
    {
        // Chosen by the test so that both app instances use the same folder, which has to outlive
        // the first one.
        var dataPath = Path.Combine(Path.GetTempPath(), "paneldiary-sync-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (id, email) = await _accounts.NewRespondentAsync();
            string name;
            // Leaving this block disposes the first app, which plays the part of the stop.
            using (var before = _Start((id, email), dataPath))
            {
                name = Assert.Single(WriteAnswers(before, 1));
                if (sentBeforeTheStop)
                {
                    // The server stores the response, but the app stops before its reply is handled.
                    before.Offline._ManualSync();
                    // Waits without running a frame: the reply is posted to the loop but not
                    // handled, so the file is not yet removed although the server has stored the
                    // answer.
                    Assert.True(SpinWait.SpinUntil(() => before.Host.Loop.HasPostedWork, TimeSpan.FromSeconds(20)), "the reply to arrive");
                    Assert.Single(_accounts.Responses(id));
                }
                else
                {
                    // Offline the press does nothing, not even the last sync time.
                    before.Online = false;
                    before.Offline._ManualSync();
                    Assert.False(before.Host.Stored.HasKey(StoredKeys.Sync));
                    Assert.Empty(before.Http.BodiesTo(Send));
                }
            }
            // The file must have survived the stop in both cases. The path is put together by hand
            // because the first app, which knows its folder, is already disposed.
            Assert.Equal([name], Directory.EnumerateFiles(Path.Combine(dataPath, OfflineJsonParser.ResourcesFolder, id.ToString(),
                StoreKeys.CreateQuestionnaireResponse)).Select(Path.GetFileName));

            using var after = ProjectsApp.Start(server, id, email, dataPath: dataPath);
            after.Offline._ManualSync();
            after.Settle();
            // The second press shows that the first left nothing to send again.
            after.Offline._ManualSync();
            after.Settle();

            // Counts only what the restarted app sent. In the case sent before the stop this is
            // the second delivery of the same answer.
            Assert.Equal([StartOf(name)], SentStarts(after));
            Assert.Empty(Listed(after));
            // After two deliveries the server must still hold one response, so sending again after
            // a lost reply depends on the server recognising the duplicate.
            Assert.Equal([(OccasionQuestionnaire, StartOf(name))], _accounts.Responses(id));
        }
        finally
        {
            try { Directory.Delete(dataPath, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public async Task Settings_lists_the_answers_waiting_and_its_sync_button_rests_while_a_file_is_out_and_while_offline()
    {
        var respondent = await _accounts.NewRespondentAsync();
        await _accounts.RegisterOnServerAsync(respondent.Id, DiaryProject, 1_600_000_000_000);
        using var app = _Start(respondent);
        app.ShowProjectSelection();
        app.Choose("Grocery Diary");
        var order = WriteAnswers(app, 2);
        // One finished and one unfinished file: both are listed on the settings page, but only the
        // finished one counts as waiting.
        Write(app, order[1], Answer(app, StartOf(order[1]), inProgress: true).ToJson());
        var occasion = app.DetailsFile(DiaryProject).questionnaireList!.Single(q => q.questionnaireId == OccasionQuestionnaire).questionnaireName!;
        // Measured before the sync, which removes the file.
        var size = new FileInfo(Path.Combine(AnswerFolder(app), order[0])).Length;

        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        var view = app.Home.SettingsView;
        app.Host.ExpectText("1 answer waiting to be sent");
        app.Host.ExpectText("No answer accepted yet");
        // The day of fileCreatedAt in Answer, formatted in the current culture so that the test
        // does not depend on the machine's settings.
        var date = new DateTime(2024, 3, 8).ToString("d", System.Globalization.CultureInfo.CurrentCulture);
        // A small answer is counted in bytes.
        Assert.InRange(size, 1, 1023);
        app.Host.ExpectText(occasion + " · " + date + " · " + size + " B");
        var unfinished = new FileInfo(Path.Combine(AnswerFolder(app), order[1])).Length;
        app.Host.ExpectText(occasion + " · " + date + " · " + unfinished + " B · unfinished");
        Assert.True(view.ManualSyncButton.Interactable);

        var usableWhileSending = new List<bool>();
        // Records the button at each change as it happens; after Settle only the final state would
        // be visible.
        app.Offline.SendingChanged += sending => usableWhileSending.Add(view.ManualSyncButton.Interactable);
        app.Host.Click(SettingsView.ManualSyncButtonName);
        app.Settle();

        // Out: the button rests; back: usable again.
        Assert.Equal([false, true], usableWhileSending);
        Assert.Single(app.Http.BodiesTo(Send));
        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.ExpectText("No answers waiting to be sent");
        var accepted = app.Offline.LastAnswerAccepted!.Value;
        // The time comes from the host's clock, not the system's; a minute is allowed for any
        // advance since the acceptance.
        Assert.Equal(app.Host.Time.GetUtcNow(), accepted, TimeSpan.FromMinutes(1));
        app.Host.ExpectText("Last answer accepted: " + TimeZoneInfo.ConvertTime(accepted, app.Host.Time.LocalTimeZone)
            .ToString("g", System.Globalization.CultureInfo.CurrentCulture));

        app.Online = false;
        // The callbacks are called directly, so the button's reaction is tested without waiting
        // for the app to notice the change of connection.
        view.OnInternetDisconnected();
        Assert.False(view.ManualSyncButton.Interactable);
        view.OnInternetConnected();
        app.Online = true;
        Assert.True(view.ManualSyncButton.Interactable);
    }
}
