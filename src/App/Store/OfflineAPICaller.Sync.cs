using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The sync of saved answers: a walk over the signed-in respondent's answer folder that sends one file
/// at a time and deletes each file only once the server has accepted it; only one send is ever in
/// flight. The frame loop starts a walk and picks its first file; the rest of the chain (read, send,
/// next file) runs on a worker, which reports each acceptance, the count of the file going out and the
/// outcome back to the frame loop. The frame loop deletes accepted files and shows what happens, so the
/// sends never wait for a drawn frame between them.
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

    // The relative location of the file whose send is in flight (as last reported); null when no walk runs.
    private string? _sending;

    // What the walk's worker reports, run on the frame loop in order by one posted drain at a time.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _walkReports = new();
    private int _drainPosted;
    private FrameLoop? _reportLoop;
    private bool _acceptedInDrain;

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
                return;
            }

            Debug.Log(string.Format(CultureInfo.InvariantCulture, "<color=white> Total files - {0} , incomplete files - {1} , current index {2}</color>",
                totalFilesCount, incompleteFilesCount, _syncPosition));
            var folder = Services.Device.DataFolder;
            var answers = _ReadAnswerFile(folder, Services.Clock, _AnswerPath(ansFiles[_syncPosition]), out var passOver);
            if (answers == null)
            {
                if (passOver)
                {
                    incompleteFilesCount++;
                    _syncPosition++;
                }
                AnswersWaitingChanged?.Invoke();
                continue;
            }
            if (answers.InProgress)
            {
                incompleteFilesCount++;
                _syncPosition++;
                continue;
            }

            _StartWalk(answers);
            return;
        }
    }

    private string _AnswerPath(string name) => Files._GetLocation(AnswerFolderLocation + name, true, false);

    // The walk's first file goes out: from here the worker carries the chain, and the frame loop only
    // hears its reports.
    private void _StartWalk(SavedResponse first)
    {
        var names = ansFiles.ToList();
        var location = AnswerFolderLocation + names[_syncPosition];
        _sending = location;
        SendingChanged?.Invoke(true);
        Services.Progress.Begin(LoadingType.Sync);
        SyncSending?.Invoke(_walkSent + 1, _walkSent + totalFilesCount - incompleteFilesCount);

        var walk = new SyncWalk(Services.Rest.ForWorker(), Services.CommonApis, Services.Device.DataFolder, Services.Clock,
            AnswerFolderLocation, Files._GetLocation(AnswerFolderLocation, true, false), names, _syncPosition, incompleteFilesCount,
            Session);
        _reportLoop = Services.Loop;
        Debug.LogError("Sync- Loading starts now.....");
        _reportLoop.TrackBackgroundWork(Task.Run(() => _RunWalkAsync(walk, first)));
    }

    /// <summary>What one walk's worker holds; made on the frame loop, then owned by the worker.</summary>
    private sealed record SyncWalk(RestWorkerSender Sender, CommonAPIsHandler Api, IDataFolder Folder, TimeProvider Clock,
        string FolderLocation, string FolderPath, List<string> Names, int Index, int Skipped, UserInfo Session);

    // The worker's chain: send, report the acceptance, read the next file (passing over files in progress,
    // setting aside unreadable ones), report its count, send it; at the end of the listing the folder is
    // listed again, so answers saved during the walk go out too. Files already looked at in this walk are
    // not looked at again: an accepted one may not be deleted yet, the frame loop deletes it.
    private async Task _RunWalkAsync(SyncWalk walk, SavedResponse first)
    {
        var names = walk.Names;
        var seen = new HashSet<string>(names, StringComparer.Ordinal);
        var index = walk.Index;
        var skipped = walk.Skipped;
        var sent = 0;
        var answers = first;
        using var reader = new AheadReader(walk.Folder);
        try
        {
            while (true)
            {
                var location = walk.FolderLocation + names[index];
                // The request was made when the file was read: nothing but the send stands between a reply and the next file.
                var sending = walk.Api.CreateQuestionnaireResponseAsync(walk.Sender, answers.Request!);
                // While the reply is on its way the next listed file is read, on the reader's thread; it is used
                // only when it holds a response to send, and whatever else it holds is found again, and dealt
                // with, after the reply.
                var reading = index + 1 < names.Count ? reader.Read(System.IO.Path.Combine(walk.FolderPath, names[index + 1])) : null;
                var failure = await sending.ConfigureAwait(false);
                var ahead = reading == null ? null : await reading.ConfigureAwait(false);
                if (failure != null)
                {
                    walk.Sender.LogHeldReply();
                    var left = skipped + names.Count - index;
                    _Report(() => _OnWalkRefused(failure, skipped, left));
                    return;
                }
                sent++;
                _Report(() => _OnAccepted(location));
                index++;

                SavedResponse? next = null;
                while (next == null)
                {
                    if (walk.Session._networkStatus != UserInfo.NetworkStatus.Online)
                    {
                        walk.Sender.LogHeldReply();
                        var left = skipped + names.Count - index;
                        _Report(() => _OnWalkStopped(skipped, left));
                        return;
                    }
                    if (index >= names.Count)
                    {
                        var fresh = walk.Folder.FolderExists(walk.FolderPath)
                            ? walk.Folder.ListFiles(walk.FolderPath).Where(n => string.Equals(System.IO.Path.GetExtension(n),
                                StoreKeys.FileExtension, StringComparison.Ordinal) && seen.Add(n)).ToList()
                            : new List<string>();
                        if (fresh.Count == 0)
                        {
                            walk.Sender.LogHeldReply();
                            _Report(_OnWalkDone);
                            return;
                        }
                        names.AddRange(fresh);
                    }
                    if (ahead != null)
                    {
                        next = ahead;
                        ahead = null;
                        continue;
                    }
                    // What the reading logs comes after the last reply's line.
                    walk.Sender.LogHeldReply();
                    next = _ReadAnswerFile(walk.Folder, walk.Clock, System.IO.Path.Combine(walk.FolderPath, names[index]), out var passOver);
                    if (next == null)
                    {
                        if (passOver) skipped++;
                        _Report(() => AnswersWaitingChanged?.Invoke());
                        index++;
                    }
                    else if (next.InProgress)
                    {
                        skipped++;
                        index++;
                        next = null;
                    }
                }
                answers = next;
                var number = sent + 1;
                var total = sent + names.Count - index;
                var nextLocation = walk.FolderLocation + names[index];
                _Report(() => _OnSending(nextLocation, number, total));
            }
        }
        catch (Exception e)
        {
            // Whatever stops the worker, the walk ends on the frame loop with the error message, and the
            // files not accepted stay for the next walk.
            walk.Sender.LogHeldReply();
            Debug.LogException(e);
            var left = skipped + names.Count - index;
            _Report(() => _OnWalkRefused(new BaseErrorResponse(RESTRequestHandler.FailureCode, "The sync stopped: " + e.Message), skipped, left));
        }
    }

    // Queues a report of the worker for the frame loop; one drain is posted at a time, so a burst of
    // reports costs the frame loop one posted action.
    private void _Report(Action report)
    {
        _walkReports.Enqueue(report);
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0) _reportLoop!.Post(_DrainReports);
    }

    private void _DrainReports()
    {
        Volatile.Write(ref _drainPosted, 0);
        _acceptedInDrain = false;
        while (_walkReports.TryDequeue(out var report)) report();
        if (!_acceptedInDrain) return;
        _acceptedInDrain = false;
        // One store write and one list refresh for all the files accepted since the last drain.
        var store = Services.Device.StoredSettings;
        store.SetString(StoredKeys.LastAnswerAccepted, Services.Clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
        store.Save();
        AnswersWaitingChanged?.Invoke();
    }

    /// <summary>
    /// Reads the walk's next answer file on a thread of its own while a send is on its way. Read on the
    /// sending worker, the file held that pool thread for the tens of microseconds the reply (and a server
    /// in the same process) wanted it for. One read at a time: each is awaited before the next is asked.
    /// </summary>
    private sealed class AheadReader : IDisposable
    {
        private readonly IDataFolder _folder;
        private readonly SemaphoreSlim _asked = new(0);
        private string? _path;
        private TaskCompletionSource<SavedResponse?>? _read;
        private volatile bool _stopped;

        public AheadReader(IDataFolder folder)
        {
            _folder = folder;
            new Thread(_Run) { IsBackground = true, Name = "answer read-ahead" }.Start();
        }

        public Task<SavedResponse?> Read(string path)
        {
            // Its awaiter goes on on the pool, never on the reading thread.
            var read = new TaskCompletionSource<SavedResponse?>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref _path, path);
            Volatile.Write(ref _read, read);
            _asked.Release();
            return read.Task;
        }

        private void _Run()
        {
            while (true)
            {
                _asked.Wait();
                if (_stopped) return;
                var read = Volatile.Read(ref _read)!;
                try { read.SetResult(_ReadAhead(_folder, Volatile.Read(ref _path)!)); }
                catch (Exception e) { read.SetException(e); }
            }
        }

        public void Dispose()
        {
            _stopped = true;
            _asked.Release();
        }
    }

    // The response in an answer file read ahead of its turn: null for anything but a finished response
    // that reads (a missing, unreadable or in-progress file is left for its turn). No side effects.
    private static SavedResponse? _ReadAhead(IDataFolder folder, string path)
    {
        try
        {
            if (!folder.FileExists(path)) return null;
            var answers = _ParseAnswerFile(folder.ReadAllBytes(path));
            return answers is { InProgress: false } ? answers : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or System.Text.DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Reads one answer file; thread-safe (the data folder and the clock only). Null when there is no
    // response to send: the file left the folder, was moved to quarantine, or (passOver) cannot be read
    // or moved and stays, to be passed over in this walk.
    private static SavedResponse? _ReadAnswerFile(IDataFolder folder, TimeProvider clock, string path, out bool passOver)
    {
        passOver = false;
        string? reason = null;
        var unreadable = false;
        SavedResponse? answers = null;
        if (!folder.FileExists(path))
        {
            reason = "File not found: " + path;
        }
        else
        {
            try
            {
                answers = _ParseAnswerFile(folder.ReadAllBytes(path));
                if (answers == null) { reason = "it holds no response"; unreadable = true; }
            }
            catch (System.Text.Json.JsonException e) { reason = e.Message; unreadable = true; }
            catch (System.Text.DecoderFallbackException e) { reason = "not UTF-8 text: " + e.Message; unreadable = true; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = "could not read it: " + e.Message; }
        }
        if (answers != null) return answers;

        Debug.LogError("Error reading questionnaire response");
        if (unreadable)
        {
            try
            {
                var movedTo = Quarantine.MoveAside(folder, path, clock);
                Debug.LogError("Unreadable answer file " + path + " (" + reason + ") moved to " + movedTo);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason += "; it could not be moved aside: " + e.Message;
            }
        }
        if (folder.FileExists(path))
        {
            Debug.LogError("Answer file " + path + " cannot be read (" + reason + "); it is passed over in this sync.");
            passOver = true;
        }
        else
        {
            Debug.LogError("Answer file " + path + " set aside: " + reason);
        }
        return null;
    }

    // The error line's trace is taken here on the frame loop: on the worker, deep in the reply's
    // continuations, walking its stack cost more than a tenth of a file's send.
    private void _OnSending(string location, int number, int total)
    {
        Debug.LogError("Sync- Loading starts now.....");
        _sending = location;
        SyncSending?.Invoke(number, total);
    }

    private void _OnAccepted(string location)
    {
        Debug.LogError("Sync- ends.....");
        if (totalFilesCount > 0) totalFilesCount--;
        // The server has the response: only now does the file go.
        try
        {
            Files._DeleteFile(location, true, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept: the next sync sends it again and the server stores a response once.
            Debug.LogError("Answer file " + location + " was accepted but could not be removed: " + e.Message);
        }
        _walkSent++;
        _acceptedInDrain = true;
    }

    private void _EndWalk()
    {
        _sending = null;
        Services.Progress.End(LoadingType.Sync);
        SendingChanged?.Invoke(false);
    }

    private void _OnWalkDone()
    {
        _EndWalk();
        Debug.Log("Files Over ");
        var sent = _walkSent;
        incompleteFilesCount = 0;
        totalFilesCount = 0;
        _syncPosition = 0;
        Session._SetLastSyncTime();
        Session.UpdateSyncStatus(UserInfo.Syncing.Completed);
        allAnsSubmitted = true;
        _walkSent = 0;
        // A walk that sent files ends with the success message even when in-progress files remain.
        if (sent > 0) SyncSucceeded?.Invoke();
    }

    // The walk stopped with files left: those passed over stay counted, so the next walk resumes with the
    // file that did not go.
    private void _StopWalk(int skipped, int left)
    {
        _EndWalk();
        incompleteFilesCount = skipped;
        _syncPosition = skipped;
        totalFilesCount = left;
    }

    private void _OnWalkRefused(BaseErrorResponse error, int skipped, int left)
    {
        _StopWalk(skipped, left);
        Debug.LogError("Sync- the server did not take the response (" + error.responseCode + "): " + error.responseMessage);
        SyncFailed?.Invoke(error);
    }

    private void _OnWalkStopped(int skipped, int left)
    {
        _StopWalk(skipped, left);
        Debug.Log("Sync- the device went offline; the walk stops with " + left + " files left.");
    }
}
