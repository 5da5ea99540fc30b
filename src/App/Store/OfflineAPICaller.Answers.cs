using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

// Answer files: one per submitted questionnaire, kept in the respondent folder until the sync sends it.
public sealed partial class OfflineAPICaller
{
    /// <summary>Index of an in-progress answer file found by the last probe; -1 when none.</summary>
    public int fileIndex = -1;

    /// <summary>Names (without ".txt") of the answer files written in the current survey flow.</summary>
    public readonly List<string> fileNames = new();

    private SurveyItemFileGenerator? _surveyItems;

    /// <summary>The diary product files.</summary>
    public SurveyItemFileGenerator SurveyItems => _surveyItems ??= new SurveyItemFileGenerator(Services);

    /// <summary>Raised after a save once the progress records were updated: the survey kind and the trigger.</summary>
    public event Action<UserInfo.SurveyType, int>? SurveyProgressDue;

    /// <summary>Relative location of the answer folder.</summary>
    public string AnswerFolderLocation => Services.Paths.GetPath(StoreKeys.CreateQuestionnaireResponse)
        ?? throw new InvalidOperationException("The store table has no entry for " + StoreKeys.CreateQuestionnaireResponse + ".");

    /// <summary>The name (without ".txt") of the answer file of a questionnaire, trigger and index.</summary>
    public static string AnswerFileName(int questionnaireId, int triggerId, int index) =>
        string.Format(CultureInfo.InvariantCulture, "Answers-{0}{1}-{2}", questionnaireId, triggerId, index);

    /// <summary>
    /// Writes <paramref name="ans"/> as an answer file of the questionnaire and trigger: over an
    /// in-progress file of theirs, else under the first free index. The write is atomic; its errors
    /// reach the caller and the answers are then not stored.
    /// </summary>
    public void _SaveSurveyAnswers(int quesID, int triggerID, string ans)
    {
        ArgumentNullException.ThrowIfNull(ans);
        var probe = _ProbeAnswerFiles(quesID, triggerID);
        var index = fileIndex != -1 ? fileIndex : probe.FirstFree;
        var name = AnswerFileName(quesID, triggerID, index);
        Files._SaveProjectsToFile(ans, StoreKeys.CreateQuestionnaireResponse, name, UserInfo.DirectoryType.Folder, true, false);
        fileNames.Add(name);
        UpdateSurveyFiles(triggerID);
    }

    /// <summary>After a save: the progress records of a first diary product or an ad-hoc survey are due.</summary>
    public void UpdateSurveyFiles(int triggerID)
    {
        var kind = Session.CurrentSurveyType;
        Debug.Log("survey type is - " + kind);
        var handler = Services.Surveys;
        if (kind == UserInfo.SurveyType.Diary && !handler.isSurveyIncomplete && handler.prodSequence == 2)
        {
            _UpdateProgressAfterSave(() => _UpdateDiarySurveyResponses(triggerID), triggerID);
            SurveyProgressDue?.Invoke(kind, triggerID);
        }
        else if (kind == UserInfo.SurveyType.Adhoc && !handler.isSurveyIncomplete)
        {
            _UpdateProgressAfterSave(() => _UpdateAdhocSurveyResponses(triggerID), triggerID);
            SurveyProgressDue?.Invoke(kind, triggerID);
        }
    }

    // The answers are on the device by now: a progress record that cannot be written must not report the
    // save as failed (a second Done would store the answers twice). The next download brings the figures.
    private void _UpdateProgressAfterSave(Action update, int triggerID)
    {
        try
        {
            update();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The progress of trigger " + triggerID + " was not written: " + e.Message);
        }
    }

    /// <summary>Looks at the earlier answer files of the questionnaire and trigger, then runs the questionnaire.</summary>
    public void _CheckAnsweredQuestions(SurveyQuestionnaireData quesData, int triggerID, Action OnSurveyComplete)
    {
        ArgumentNullException.ThrowIfNull(quesData);
        var probe = _ProbeAnswerFiles(quesData.questionnaireId, triggerID);
        Debug.Log("First free answer file index - " + probe.FirstFree);
        if (probe.HighestOwn is { } last)
        {
            var count = last.questionAnswerList?.Count ?? 0;
            Debug.Log("Total ques answered = " + count);
            if (count >= (quesData.trnQuestions?.Count ?? 0)) Debug.Log("The previous survey was completely answered");
        }
        Services.Surveys._BuildQuestions(quesData, OnSurveyComplete, 0);
    }

    /// <summary>
    /// Gives every answer file of the current flow the flow's end time, each replaced in one atomic step,
    /// then forgets the names; a missing file is skipped.
    /// </summary>
    public void UpdateEndTimeInSurveys()
    {
        var endTime = Services.SurveyTimer.endTime;
        foreach (var name in fileNames)
        {
            var location = AnswerFolderLocation + name + StoreKeys.FileExtension;
            if (!Services.Device.DataFolder.FileExists(Files._GetLocation(location, true, false)))
            {
                Debug.Log("Updating time file not found");
                continue;
            }
            DemoGraphyAnswers? record = null;
            string? failure = null;
            Files._ReadData<DemoGraphyAnswers>(location, r => record = r, m => failure = m, true, false);
            if (record == null)
                throw new IOException("The end time of answer file " + name + " was not written: " + failure);
            record.completedAt = endTime;
            Files._ReplaceFile(record, location, true, false);
        }
        DeleteFileNames();
    }

    /// <summary>Forgets the current flow's answer file names.</summary>
    public void DeleteFileNames()
    {
        fileNames.Clear();
        Debug.Log("files list cleared after update");
    }

    /// <summary>Whether answer files wait to be sent; also kept as the session's file status.</summary>
    public UserInfo.FilesStatus CheckFilesToBeSynced()
    {
        var pending = Files._GetAllFiles(AnswerFolderLocation, true, false).Count > 0;
        Session._fileStatus = pending ? UserInfo.FilesStatus.Pending : UserInfo.FilesStatus.Completed;
        return Session._fileStatus;
    }

    private readonly record struct AnswerProbe(int FirstFree, DemoGraphyAnswers? HighestOwn);

    // Probes index 0, 1, 2, … up to the first free one. Names run the two ids together, so a file under
    // this name may belong to another questionnaire and trigger (1 with 23 and 12 with 3 both give
    // "Answers-123-n"): a file whose content names other ids is passed over, neither overwritten nor counted.
    private AnswerProbe _ProbeAnswerFiles(int quesID, int triggerID)
    {
        fileIndex = -1;
        DemoGraphyAnswers? highestOwn = null;
        var folder = Services.Device.DataFolder;
        for (var n = 0; ; n++)
        {
            var location = AnswerFolderLocation + AnswerFileName(quesID, triggerID, n) + StoreKeys.FileExtension;
            if (!folder.FileExists(Files._GetLocation(location, true, false)))
            {
                Debug.Log("File does not exists");
                return new AnswerProbe(n, highestOwn);
            }
            Debug.Log("File exists");
            DemoGraphyAnswers? read = null;
            Files._ReadData<DemoGraphyAnswers>(location, r => read = r, m => Debug.LogError("Answer file " + n + " not read: " + m), true, false);
            if (read == null)
            {
                // Moved to quarantine it leaves its index free; a file that stays is somebody's and is kept.
                if (!folder.FileExists(Files._GetLocation(location, true, false))) return new AnswerProbe(n, highestOwn);
                continue;
            }
            if (read.questionnaireId != quesID || read.triggerSurveyId != triggerID)
            {
                Debug.Log("Answer file " + n + " belongs to questionnaire " + read.questionnaireId + " with trigger " + read.triggerSurveyId);
                continue;
            }
            highestOwn = read;
            if (read.inProgress)
            {
                fileIndex = n;
                Debug.Log("Found an incomplete survey " + n);
            }
        }
    }
}
