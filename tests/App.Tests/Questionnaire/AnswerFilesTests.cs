/*
 * Checks how survey answers are kept as files: which name a save takes, which files count for a
 * survey, how the end time is written into them, and when they count as waiting to be synced. The
 * tests put files in the answer folder by hand or through the app's own save, call the offline
 * caller directly, and then compare the folder, the log and the session. Saved names also collect
 * in fileNames, which the end time rewrite works through and then empties.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Questionnaire;

public sealed class AnswerFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts its own
    /// app and Dispose ends it.
    /// </summary>
    private readonly RunApp _app = RunApp.Start();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Builds the JSON by hand. A trigger of 0 leaves triggerSurveyId out, and answers: 2 gives
    /// questions 1 and 2 with empty answer lists. "SurveyType" has a capital S here, which the
    /// rewrite test relies on.
    /// </summary>
    private static string Answer(int questionnaireId, int triggerId, bool inProgress = false, int answers = 0) =>
        "{\"projectId\":7,\"respondentId\":42,\"questionnaireId\":" + questionnaireId
        + (triggerId != 0 ? ",\"triggerSurveyId\":" + triggerId : "")
        + ",\"completedAt\":5,\"questionAnswerList\":[" + string.Join(",", Enumerable.Range(1, answers).Select(i => "{\"questionId\":" + i + ",\"answerList\":[]}"))
        + "],\"SurveyType\":2,\"inProgress\":" + (inProgress ? "true" : "false") + "}";

    /// <summary>
    /// Creates the folder first, as a test may write before the app has saved anything.
    /// </summary>
    private void Write(string name, string content)
    {
        Directory.CreateDirectory(_app.AnswerFolder);
        File.WriteAllText(Path.Combine(_app.AnswerFolder, name), content);
    }

    /// <summary>
    /// The name joins questionnaire and trigger id without a separator, so 12/3 and 1/23 both give
    /// "Answers-123-". The ids inside the file must therefore decide whose it is: 1/23 moves on to
    /// index 1 even when the 12/3 file at index 0 is in progress. An in-progress file of the same
    /// survey is reused instead, as with 12/345 at index 1.
    /// </summary>
    public static TheoryData<string, string[], int, int, string> SaveCases => new()
    {
        // files already there (name=questionnaire/trigger/inProgress), questionnaire and trigger saved → file written
        { "first", [], 12, 345, "Answers-12345-0.txt" },
        { "second", ["Answers-12345-0.txt=12/345/false"], 12, 345, "Answers-12345-1.txt" },
        { "in progress", ["Answers-12345-0.txt=12/345/false", "Answers-12345-1.txt=12/345/true"], 12, 345, "Answers-12345-1.txt" },
        { "collision", ["Answers-123-0.txt=12/3/false"], 1, 23, "Answers-123-1.txt" },
        { "foreign in progress", ["Answers-123-0.txt=12/3/true"], 1, 23, "Answers-123-1.txt" },
        { "trigger 0", [], 12, 0, "Answers-120-0.txt" },
    };

    [Theory]
    [MemberData(nameof(SaveCases))]
    public void An_answer_file_takes_the_first_free_index_or_its_own_in_progress_file_and_never_another_surveys_file(
        string _, string[] existing, int questionnaireId, int triggerId, string written)
    {
        var before = new Dictionary<string, string>();
        foreach (var file in existing)
        {
            // "Answers-12345-1.txt=12/345/true" splits into the file name and the ids 12 and 345
            // with inProgress true.
            var (name, ids) = (file.Split('=')[0], file.Split('=')[1].Split('/'));
            var content = Answer(int.Parse(ids[0]), int.Parse(ids[1]), bool.Parse(ids[2]));
            Write(name, content);
            before[name] = content;
        }
        // Two answers make this text differ from the existing files, which have none, so equality
        // below proves that it was really written.
        var text = Answer(questionnaireId, triggerId, answers: 2);

        _app.Offline._SaveSurveyAnswers(questionnaireId, triggerId, text);

        Assert.Equal(text, _app.AnswerText(written));
        // The names are remembered without their extension; [..^4] cuts off ".txt".
        Assert.Equal([written[..^4]], _app.Offline.fileNames);
        foreach (var (name, content) in before)
            if (name != written) Assert.Equal(content, _app.AnswerText(name));
        // Distinct covers the in-progress case, where the written file was already there and must
        // not be listed twice.
        Assert.Equal(before.Keys.Append(written).Distinct().Order(), _app.AnswerFiles());
        if (triggerId == 0) Assert.DoesNotContain("triggerSurveyId", _app.AnswerText(written));
    }

    [Fact]
    public void The_answered_question_check_counts_only_its_own_files()
    {
        // Both files share the prefix "Answers-123-". Counting by name alone would give 2 + 5 = 7
        // answers instead of 2.
        Write("Answers-123-0.txt", Answer(1, 23, answers: 2));
        Write("Answers-123-1.txt", Answer(12, 3, answers: 5));

        var questionnaire = Questionnaires.Of("Ad-hoc", Questionnaires.Q(1, 1, 1, "A", ["a"]), Questionnaires.Q(2, 2, 1, "B", ["b"]));
        // The id must be 1 to match the first file. With two questions and two answers, the survey
        // counts as complete.
        questionnaire.questionnaireId = 1;

        _app.Offline._CheckAnsweredQuestions(questionnaire, 23, () => { });

        // Only questionnaire 1's file counts: questionnaire 12's five answers under the same name prefix do not.
        Assert.True(_app.Host.Logged("Total ques answered = 2"));
        Assert.True(_app.Host.Logged("The previous survey was completely answered"));
        Assert.True(_app.Host.Screen<App.Survey.SurveyScreen>().IsActive);
    }

    [Fact]
    public void The_end_time_rewrite_replaces_each_file_of_the_flow_in_place_skips_a_missing_one_and_forgets_the_names()
    {
        // None of these is in progress, so the three saves take indexes 0, 1 and 2 and leave three
        // remembered names.
        for (var i = 0; i < 3; i++) _app.Offline._SaveSurveyAnswers(12, 345, Answer(12, 345, answers: 1));
        // Removes the file but not its remembered name, so the rewrite comes upon a missing file
        // between two existing ones.
        File.Delete(Path.Combine(_app.AnswerFolder, "Answers-12345-1.txt"));
        _app.Host.Services.SurveyTimer.endTime = 1_773_000_000_123;

        _app.Offline.UpdateEndTimeInSurveys();

        Assert.Equal(["Answers-12345-0.txt", "Answers-12345-2.txt"], _app.AnswerFiles());
        foreach (var name in _app.AnswerFiles())
        {
            var text = _app.AnswerText(name);
            // The files were saved with completedAt 5; the timer's end time must have replaced it.
            Assert.Equal(1_773_000_000_123, _app.ReadAnswerFile(name).completedAt);
            // Written back from the read model: its members, "surveyType" in lower camel case.
            Assert.Contains("\"surveyType\":2", text);
            Assert.DoesNotContain("SurveyType", text);
        }
        Assert.True(_app.Host.Logged("Updating time file not found"));
        Assert.Empty(_app.Offline.fileNames);
        // Replaced, never deleted and written again: no temporary file is left beside them either.
        Assert.DoesNotContain(Directory.GetFiles(_app.AnswerFolder), f => !f.EndsWith(".txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_waiting_to_be_synced_set_the_sessions_file_status()
    {
        // The folder does not exist yet at this point; the second check repeats it with an empty
        // folder, and both mean nothing is pending.
        Assert.Equal(UserInfo.FilesStatus.Completed, _app.Offline.CheckFilesToBeSynced());
        Directory.CreateDirectory(_app.AnswerFolder);
        Assert.Equal(UserInfo.FilesStatus.Completed, _app.Offline.CheckFilesToBeSynced());

        _app.Offline._SaveSurveyAnswers(12, 0, Answer(12, 0));

        Assert.Equal(UserInfo.FilesStatus.Pending, _app.Offline.CheckFilesToBeSynced());
        // The status is not only returned but also stored in the session.
        Assert.Equal(UserInfo.FilesStatus.Pending, _app.Session._fileStatus);
    }
}
