using System.Globalization;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;

namespace PanelDiary.App.Account;

/// <summary>
/// The session: who is signed in, the active project, the survey being worked on, the points balance,
/// the last location fix and the connectivity and sync states. One record for the life of the process
/// (held by <see cref="User.CurrentUser"/>); the few values that survive a restart live in the stored
/// settings under the keys of <see cref="StoredKeys"/>.
/// </summary>
public sealed class UserInfo
{
    public enum SurveyType
    {
        Diary = 1,
        Adhoc = 2,
        Demography = 3,
        Occasion = 4,
        None = 5,
    }

    public enum NetworkStatus
    {
        Online = 0,
        Offline = 1,
    }

    public enum FilesStatus
    {
        Completed = 0,
        Pending = 1,
    }

    public enum Syncing
    {
        InProgress = 0,
        Completed = 1,
    }

    /// <summary>Whether a store of the offline store holds many files or one.</summary>
    public enum DirectoryType
    {
        Folder = 0,
        SingleFile = 1,
    }

    public delegate void PointsUpdate(int points);

    /// <summary>Points granted on sign-in or registration until the server's balance arrives.</summary>
    public const int StartingPoints = 5000;

    /// <summary>Questionnaire type name that stands for <see cref="SurveyType.Adhoc"/>.</summary>
    public const string AdhocTypeName = "Ad-hoc";

    public string MaiId = "";
    public string FirstName = "";
    public string LastName = "";
    public DateTime lastSyncInfo;
    public int RespondantId;
    public int ProjectId;
    public int QuestionnaireId;
    public bool ShowWelcomeNote;
    public int TriggerSurveyId;
    public long AvailablePoints;
    public int InvitedCount;
    public bool isInternalSurvey;
    public bool haveBarcodeDetails;
    public string QuestionnaireType = "";
    public SurveyType CurrentSurveyType;
    public int CompletedCount;

    /// <summary>Raised with the new balance.</summary>
    public event PointsUpdate? OnPointsUpdate;

    public LocationInfo locationInfo = LocationInfo.None;
    public ProjectDetail? _projectDetails;
    public List<ProjectDetail> _availableProjects = new();
    public NetworkStatus _networkStatus = NetworkStatus.Online;
    public FilesStatus _fileStatus = FilesStatus.Completed;
    public Syncing _syncStatus = Syncing.InProgress;

    /// <summary>The active project; setting it also sets <see cref="ProjectId"/> (0 when cleared).</summary>
    public ProjectDetail? ActiveProject
    {
        get => _projectDetails;
        set
        {
            _projectDetails = value;
            ProjectId = value?.projectId ?? 0;
        }
    }

    /// <summary>Restores a stored session: address, id and the stored balance of the active environment.</summary>
    public void OnLoadFromCache(string mailid, int repondentId)
    {
        MaiId = mailid;
        RespondantId = repondentId;
        AvailablePoints = StoredKeys.Store.GetInt(StoredKeys.AvailablePoints(StoredKeys.EnvironmentName), 0);
    }

    public void OnSignOrRegistrationSuccess(string maiId, string firstName, string lastName, int respondentId, int projectId)
    {
        MaiId = maiId;
        FirstName = firstName;
        LastName = lastName;
        RespondantId = respondentId;
        ProjectId = projectId;
        AvailablePoints = StartingPoints;
        StoredKeys.Store.SetInt(StoredKeys.AvailablePoints(StoredKeys.EnvironmentName), StartingPoints);
    }

    /// <summary>Takes the respondent's standing from the server; the balance is not stored.</summary>
    public void OnRespondentDetailsSuccess(string maiId, string firstName, string lastName, int invitedCount,
        int completedCount, int points, int questionnaireId)
    {
        MaiId = maiId;
        FirstName = firstName;
        LastName = lastName;
        InvitedCount = invitedCount;
        CompletedCount = completedCount;
        AvailablePoints = points;
        QuestionnaireId = questionnaireId;
        OnPointsUpdate?.Invoke(points);
    }

    /// <summary>Spends points; the new balance is stored as a 32-bit integer (truncated) and announced.</summary>
    public void UseRedeemablePoints(long count)
    {
        AvailablePoints -= count;
        var stored = unchecked((int)AvailablePoints);
        StoredKeys.Store.SetInt(StoredKeys.AvailablePoints(StoredKeys.EnvironmentName), stored);
        OnPointsUpdate?.Invoke(stored);
    }

    /// <summary>
    /// Sets the questionnaire type name and the survey kind it stands for: "Ad-hoc" is Adhoc, an empty
    /// name is None, otherwise the kind whose name matches exactly. A name that matches no kind gives None.
    /// </summary>
    public void SetQuestionnaireType(string name)
    {
        QuestionnaireType = name ?? "";
        CurrentSurveyType = SurveyTypeOf(QuestionnaireType);
    }

    private static SurveyType SurveyTypeOf(string name)
    {
        if (name == AdhocTypeName) return SurveyType.Adhoc;
        if (name.Length == 0) return SurveyType.None;
        // Exact names only: Enum.TryParse would also take numbers ("3"), padding and lists ("Diary, Adhoc").
        foreach (var kind in Enum.GetValues<SurveyType>())
            if (string.Equals(kind.ToString(), name, StringComparison.Ordinal)) return kind;
        return SurveyType.None;
    }

    public void SetSurveyType(SurveyType surveyType) => CurrentSurveyType = surveyType;

    public void SetQuestionnaireSurveyId(int questionnaireId) => QuestionnaireId = questionnaireId;

    public void SetTriggerSurveyId(int triggerSurveyId) => TriggerSurveyId = triggerSurveyId;

    public void SetInternalSurveyValue(bool isInternal) => isInternalSurvey = isInternal;

    public void SetBarcodeDetailsInfo(bool found) => haveBarcodeDetails = found;

    public void _ShowWelcomeNote(bool show) => ShowWelcomeNote = show;

    public void UpdateSyncStatus(Syncing status) => _syncStatus = status;

    /// <summary>
    /// Records now (local time) as the last sync and stores it under "Sync" in the current culture's
    /// general date and time format.
    /// </summary>
    public void _SetLastSyncTime()
    {
        var now = PlatformServices.Time.GetLocalNow().DateTime;
        lastSyncInfo = now;
        StoredKeys.Store.SetString(StoredKeys.Sync, now.ToString("G", CultureInfo.CurrentCulture));
    }

    public override string ToString() =>
        "MaiId: " + MaiId + ", FirstName: " + FirstName + ", LastName: " + LastName;
}
