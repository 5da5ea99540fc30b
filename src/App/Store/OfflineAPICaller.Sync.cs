using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The sync of saved answers: a walk over the signed-in respondent's answer folder that sends one file
/// at a time and deletes each file only once the server has accepted it. A walk is a chain of steps
/// joined by server replies; only one send is ever in flight.
/// </summary>
public sealed partial class OfflineAPICaller
{
    public const string SyncSuccessHeaderFallback = "Success";
    public const string SyncSuccessBodyFallback = "Synchronization successful!";
    public const string SyncErrorHeaderFallback = "Error";
    public const string SyncErrorBodyFallback = "Manual Error occured while syncing the data";

    /// <summary>The answer file names listed at the latest step of the walk.</summary>
    public List<string> ansFiles = new();

    /// <summary>Answer files not yet sent, as counted at the latest step and lowered after each accepted file.</summary>
    public int totalFilesCount;

    /// <summary>Files passed over so far in this walk (in progress, or unreadable and not movable).</summary>
    public int incompleteFilesCount;

    /// <summary>True once a walk found nothing (more) to send.</summary>
    public bool allAnsSubmitted;

    // Index into ansFiles of the next file to look at: it moves only over passed-over files, because a sent
    // file leaves the listing.
    private int _syncPosition;

    // The relative location of the file whose send is in flight; null when none is.
    private string? _sending;

    // Files accepted in the current walk, for the "n of N" of the wait screen.
    private int _walkSent;

    /// <summary>Index of the next file the walk looks at.</summary>
    public int SyncPosition => _syncPosition;

    /// <summary>True while a send is in flight; no other walk starts meanwhile.</summary>
    public bool IsSending => _sending != null;


    /// <summary>A file goes out: its number in this walk (from 1) and the walk's count of files to send.</summary>
    public event Action<int, int>? SyncSending;

    /// <summary>A send started or ended (the sync button is not usable while one is in flight).</summary>
    public event Action<bool>? SendingChanged;

    /// <summary>The walk sent its last file: everything that could go has been accepted.</summary>
    public event Action? SyncSucceeded;

    /// <summary>The server refused a file or did not answer; the file stays for the next walk.</summary>
    public event Action<BaseErrorResponse>? SyncFailed;

    /// <summary>The answers waiting changed: one was accepted or one was set aside.</summary>
    public event Action? AnswersWaitingChanged;

    /// <summary>
    /// A sync asked for by the respondent or the app (the settings view's button, the end of a demography
    /// survey): offline nothing happens; otherwise one walk step, and when it found nothing to send the
    /// project catalogue is refreshed. While a send is in flight the request is noted and dropped.
    /// </summary>
    public void _ManualSync()
    {
        if (!IsOnline) return;
        if (IsSending)
        {
            Debug.Log("A sync is sending already; the manual sync waits for it to end.");
            return;
        }
        Session._SetLastSyncTime();
        _SubmitSavedAnswers(false);
        if (allAnsSubmitted) _ReadProjectVersions();
    }

    private void _SubmitSavedAnswers(bool continuing)
    {
        if (!continuing) _walkSent = 0;
        while (true)
        {
            if (!IsOnline) return;
            if (IsSending)
            {
                Debug.Log("A sync is sending already; no second walk starts.");
                return;
            }
            Session._SetLastSyncTime();
            Session.UpdateSyncStatus(UserInfo.Syncing.InProgress);
            allAnsSubmitted = false;

            ansFiles = Files._GetAllFiles(AnswerFolderLocation, true, false);
            totalFilesCount = ansFiles.Count;
            // ">=": a folder emptied behind the walk's back (another screen, a file moved aside) ends it too.
            if (totalFilesCount <= incompleteFilesCount || _syncPosition >= ansFiles.Count)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} , {1} all completed files done", totalFilesCount, incompleteFilesCount));
                incompleteFilesCount = 0;
                totalFilesCount = 0;
                _syncPosition = 0;
                Session.UpdateSyncStatus(UserInfo.Syncing.Completed);
                allAnsSubmitted = true;
                // A walk that sent files ends with the success message even when in-progress files remain.
                if (continuing && _walkSent > 0) SyncSucceeded?.Invoke();
                return;
            }

            Debug.Log(string.Format(CultureInfo.InvariantCulture, "<color=white> Total files - {0} , incomplete files - {1} , current index {2}</color>",
                totalFilesCount, incompleteFilesCount, _syncPosition));
            var location = AnswerFolderLocation + ansFiles[_syncPosition];
            DemoGraphyAnswers? answers = null;
            string? failure = null;
            Files._ReadData<DemoGraphyAnswers>(location, a => answers = a, m => failure = m, true, false);
            if (answers == null)
            {
                Debug.LogError("Error reading questionnaire response");
                _SetAside(location, failure ?? "no content");
                continue;
            }
            if (answers.inProgress)
            {
                incompleteFilesCount++;
                _syncPosition++;
                continue;
            }

            Debug.LogError("Sync- Loading starts now.....");
            _Send(answers, location);
            return;
        }
    }

    private void _Send(DemoGraphyAnswers answers, string location)
    {
        _sending = location;
        SendingChanged?.Invoke(true);
        Services.Progress.Begin(LoadingType.Sync);
        SyncSending?.Invoke(_walkSent + 1, _walkSent + totalFilesCount - incompleteFilesCount);
        Services.CommonApis.CreateQuestionnaireResponse(answers.projectId, answers.respondentId, answers.questionnaireId,
            answers.questionAnswerList ?? new List<QuestionAnswerList>(), Endpoints.CompletedAttemptStatus,
            OnCreateQuestionnaireResponseSuccess, OnCreateQuestionnaireResponseFailure, answers.triggerSurveyId, totalFilesCount,
            location, answers.triggerSurveyBarcode, answers.attemptedSequenceId, answers.productSequence, answers.startedAt,
            answers.completedAt, answers.isSameAsYesterdaysOccasion, answers.yesterdaysTriggerSurveyId, answers.surveyType);
    }

    // An answer file that cannot be read is moved to quarantine (the store does so for text that is not
    // JSON; a file holding null is moved here), so the files after it still go. One that cannot be moved
    // either is passed over for the rest of the walk.
    private void _SetAside(string location, string reason)
    {
        var folder = Services.Device.DataFolder;
        var path = Files._GetLocation(location, true, false);
        if (folder.FileExists(path) && reason == OfflineJsonParser.NullDataFailure)
        {
            try
            {
                var movedTo = Quarantine.MoveAside(folder, path, Services.Clock);
                Debug.LogError("Answer file " + path + " holds no response; moved to " + movedTo);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Answer file " + path + " holds no response and could not be moved aside: " + e.Message);
            }
        }
        if (folder.FileExists(path))
        {
            Debug.LogError("Answer file " + path + " cannot be read (" + reason + "); it is passed over in this sync.");
            incompleteFilesCount++;
            _syncPosition++;
        }
        else
        {
            Debug.LogError("Answer file " + path + " set aside: " + reason);
        }
        AnswersWaitingChanged?.Invoke();
    }

    private void OnCreateQuestionnaireResponseSuccess(SurveyQuestionnaireData? _, int fileCount, string filePath)
    {
        Debug.LogError("Sync- ends.....");
        _sending = null;
        Services.Progress.End(LoadingType.Sync);
        totalFilesCount--;
        // The server has the response: only now does the file go.
        Files._DeleteFile(filePath, true, false);
        _walkSent++;
        var store = Services.Device.StoredSettings;
        store.SetString(StoredKeys.LastAnswerAccepted, Services.Clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
        store.Save();
        SendingChanged?.Invoke(false);
        AnswersWaitingChanged?.Invoke();
        if (totalFilesCount > 0)
        {
            _SubmitSavedAnswers(true);
            return;
        }
        Debug.Log("Files Over ");
        _syncPosition = 0;
        Session._SetLastSyncTime();
        Session.UpdateSyncStatus(UserInfo.Syncing.Completed);
        allAnsSubmitted = true;
        SyncSucceeded?.Invoke();
    }

    private void OnCreateQuestionnaireResponseFailure(BaseErrorResponse error)
    {
        _sending = null;
        Services.Progress.End(LoadingType.Sync);
        Debug.LogError("Sync- the server did not take the response (" + error.responseCode + "): " + error.responseMessage);
        SendingChanged?.Invoke(false);
        SyncFailed?.Invoke(error);
    }
}
