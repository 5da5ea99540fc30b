using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The coordinator of offline work: the project catalogue (the version file), the details file of
/// every project, the active project, and the registrations made on the device. Everything runs on the
/// frame loop; file work is synchronous, server replies arrive later as callbacks.
/// </summary>
public sealed partial class OfflineAPICaller : SingletonBase<OfflineAPICaller>
{
    public const string ComponentNameText = "OfflineAPICaller";

    /// <summary>Description of a demography questionnaire's type.</summary>
    public const string DemographyTypeDesc = QuestionnaireType.DemographyDesc;

    public const string CompletedProjectHeaderFallback = "Error";
    public const string CompletedProjectBodyFallback = "This project is completed, please choose another project";
    public const string ProjectDataHeaderFallback = "Alert";
    public const string ProjectDataBodyFallback = "Project data is not downloaded. \n Please connect to internet and login again!";
    public const string LanguageHeaderFallback = "Warning";
    public const string LanguageBodyFallback =
        "Please choose other language, as the selected language is not available in the chosen Project";

    /// <summary>Delay between the language replacement and its warning, in seconds.</summary>
    public const float LanguageWarningDelay = 0.2f;

    /// <summary>The known-project table: every project the device has reported, by id, in the order first seen.</summary>
    public readonly Dictionary<int, ProjectClass> projectListDetails = new();

    // The respondent whose version file filled the known-project table: the table holds one respondent's
    // versions, so another respondent signing in on the device starts from an empty table.
    private int _tableRespondentId;

    /// <summary>The projects last shown (the session's project list).</summary>
    public List<ProjectDetail> allProjects = new();

    /// <summary>The project last chosen.</summary>
    public int chosenProjectId;

    /// <summary>Store key of the details files.</summary>
    public readonly string key = StoreKeys.OfflineProjectDetailsList;

    internal OfflineAPICaller()
    {
        ComponentName = ComponentNameText;
    }

    /// <summary>The app's offline coordinator.</summary>
    public static new OfflineAPICaller Instance => AppServices.Require().Offline;

    /// <summary>Raised when a shown catalogue asks for the sync of saved answers.</summary>
    public event Action? AnswerSyncRequested;

    /// <summary>
    /// Raised when the catalogue download failed, with the REST client's failure message and whether the
    /// stored catalogue is shown instead; the screen that asked tells the respondent.
    /// </summary>
    public event Action<string?, bool>? CatalogueDownloadFailed;

    /// <summary>
    /// Raised when the catalogue no longer lists the active project (it has ended); the respondent is
    /// to choose another one.
    /// </summary>
    public event Action? ActiveProjectEnded;

    /// <summary>Raised when there is no stored catalogue and no connection to download one.</summary>
    public event Action? CatalogueUnavailable;

    /// <summary>Raised with the stored catalogue each time it is read to be shown.</summary>
    public event Action<List<ProjectDetail>>? CatalogueShown;

    /// <summary>
    /// Raised when the chosen project does not offer the project language in use, before its first
    /// language replaces it; true when the choice was made on project selection.
    /// </summary>
    public event Action<bool>? ProjectLanguageUnavailable;

    /// <summary>Raised when a project not joined yet starts with its welcome note or demography questionnaire.</summary>
    public event Action? FirstQuestionnaireStarting;

    private ISurveyLauncher? _surveyLauncher;

    /// <summary>Opens the questionnaire screen for a project not joined yet.</summary>
    public ISurveyLauncher SurveyLauncher
    {
        get => _surveyLauncher ??= new SurveyLauncher(Services);
        set => _surveyLauncher = value;
    }

    private UserInfo Session => Services.Session;

    private bool IsOnline => Session._networkStatus == UserInfo.NetworkStatus.Online;

    private OfflineJsonParser Files => Services.Files;

    /// <summary>Relative location of the version file.</summary>
    public string VersionFileLocation =>
        Services.Paths.GetPath(StoreKeys.ProjectVersion)
        ?? throw new InvalidOperationException("The store table has no entry for " + StoreKeys.ProjectVersion + ".");

    /// <summary>Relative location of the details file of <paramref name="projectId"/>.</summary>
    public string DetailsFileLocation(int projectId) =>
        (Services.Paths.GetPath(key) ?? throw new InvalidOperationException("The store table has no entry for " + key + "."))
        + string.Format(CultureInfo.InvariantCulture, "{0}.txt", projectId);

    /// <summary>Whether the version file of the signed-in respondent exists.</summary>
    public bool VersionFileExists() => File.Exists(Files._GetLocation(VersionFileLocation, true, false));

    /// <summary>Whether the details file of the project exists for the signed-in respondent (or is being written).</summary>
    public bool HasDetailsFile(int projectId) =>
        Details.IsWriting(DetailsFileLocation(projectId)) || File.Exists(Files._GetLocation(DetailsFileLocation(projectId), true, false));

    /// <summary>Refreshes the catalogue: the known-project table takes the new entries of the version file, then the download runs.</summary>
    public void _ReadProjectVersions()
    {
        if (Session.RespondantId != _tableRespondentId)
        {
            if (projectListDetails.Count > 0) Debug.Log("Known projects of respondent " + _tableRespondentId + " forgotten for respondent " + Session.RespondantId);
            projectListDetails.Clear();
            _tableRespondentId = Session.RespondantId;
        }
        if (VersionFileExists())
        {
            Files._ReadData<List<ProjectList>>(VersionFileLocation, entries =>
            {
                foreach (var entry in entries)
                {
                    if (entry == null || entry.projectId <= 0 || projectListDetails.ContainsKey(entry.projectId)) continue;
                    projectListDetails.Add(entry.projectId, new ProjectClass
                    {
                        projectId = entry.projectId,
                        version = entry.version,
                        isRegOnline = entry.isAlreadyRegistered,
                        isDemographyPresent = entry.hasDemographySurvey,
                    });
                }
            }, message => Debug.LogError("The version file could not be read: " + message), true, false);
        }
        else
        {
            Debug.Log("No file found ");
        }
        _DownloadProjects();
    }

    private void _DownloadProjects()
    {
        Debug.LogError("project download - Loading starts now.....");
        // A project whose details file is not on the device (never saved, or moved aside as unreadable) is
        // reported with version 0, so the reply brings its details again instead of taking them as held.
        var held = projectListDetails.Values
            .Select(p => HasDetailsFile(p.projectId) ? p : new ProjectClass
            {
                projectId = p.projectId,
                isRegOnline = p.isRegOnline,
                isDemographyPresent = p.isDemographyPresent,
                version = 0,
            })
            .ToList();
        var request = Endpoints.GetOfflineProjectDetails(Session.RespondantId, held);
        Services.Progress.Begin(LoadingType.Metadata);
        Services.Rest.Post<AllOfflineData>(request, _OnProjectsDownloaded, (code, message) =>
        {
            Services.Progress.End(LoadingType.Metadata);
            Debug.LogError("project download failed (" + code + "): " + message);
            // The stored catalogue is still good to work with offline: it is offered rather than nothing.
            var stored = VersionFileExists();
            if (stored) _ShowListOfAllProjects(OfflineOperationType.Metadata);
            CatalogueDownloadFailed?.Invoke(message, stored);
        });
    }

    private void _OnProjectsDownloaded(AllOfflineData? reply)
    {
        Services.Progress.End(LoadingType.Metadata);
        if (reply?.projectList == null)
        {
            // Replacing the stored catalogue with nothing would lose every project.
            Debug.LogError("project download - the reply carries no project list; the stored catalogue is kept.");
            return;
        }
        var catalogue = reply.projectList.Where(p => p is { projectId: > 0 }).ToList();
        if (catalogue.Count < reply.projectList.Count(p => p != null))
            Debug.LogError("project download - entries without a valid project id were left out.");
        try
        {
            _StoreDownload(catalogue, reply);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // Details go before the catalogue, so a failed write leaves the old versions in the catalogue
            // and the next download brings the details again. A record that cannot be serialised (a
            // number no double holds among its unknown members) fails before its file is touched.
            var message = "The projects could not be stored on this device: " + e.Message;
            Debug.LogError("project download - " + message);
            var stored = VersionFileExists();
            if (stored) _ShowListOfAllProjects(OfflineOperationType.Metadata);
            CatalogueDownloadFailed?.Invoke(message, stored);
            return;
        }
        _ShowListOfAllProjects(OfflineOperationType.Sync);
        try
        {
            _UpdateRegistrationFlags(catalogue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // The flags come from the stored details again with the next download.
            Debug.LogError("project download - the registration flags could not be stored: " + e.Message);
        }
    }

    // A details file about to be replaced that no longer reads goes to quarantine first: nothing
    // unreadable is deleted, not even by a fresh download. One the cache holds parsed reads.
    private void _SetAsideIfUnreadable(string location)
    {
        if (Details.Cached(location) != null) return;
        Files.SetAsideIfUnreadable(location, true, false);
    }

    private void _StoreDownload(List<ProjectList> catalogue, AllOfflineData reply)
    {
        var details = reply.offlineProjectDetailsList?.Where(d => d != null).ToList() ?? new();
        var written = new HashSet<int>();
        if (details.Count == 0)
        {
            Debug.LogError("project download - Loading ends.....");
        }
        else
        {
            foreach (var record in details)
            {
                if (record.project is not { projectId: > 0 })
                {
                    Debug.LogError("A project details record without its project was not stored.");
                    continue;
                }
                var id = record.project.projectId.ToString(CultureInfo.InvariantCulture);
                Debug.Log("Saving to file - " + id);
                _RememberQuestionnaireNames(record);
                // Written on a worker (a large project's file took a frame of hundreds of milliseconds); the
                // readers below get the new record meanwhile, and a progress write of the old record still
                // on its way is dropped. A file there that no longer reads goes to quarantine first.
                var location = DetailsFileLocation(record.project.projectId);
                _SetAsideIfUnreadable(location);
                Services.Paths.AddResource(key, key, id + StoreKeys.FileExtension, UserInfo.DirectoryType.Folder);
                var projectId = record.project.projectId;
                var respondentId = Session.RespondantId;
                Details.Replace(location, record, problem => _OnDetailsNotStored(projectId, problem), () => _OnDetailsStored(respondentId, projectId));
                written.Add(projectId);
            }
        }
        _SaveCatalogue(catalogue, written);
    }

    // The versions of the catalogue whose details files are still being written: the version file claims
    // one only once its file holds it, so a program stopped before the write landed asks for the details again.
    private readonly Dictionary<int, int> _versionsOnTheirWay = new();

    private void _OnDetailsStored(int respondentId, int projectId)
    {
        if (!_versionsOnTheirWay.Remove(projectId, out var version)) return;
        // Another respondent signed in meanwhile: the version file now is theirs; the one who downloaded
        // keeps claiming the older version, and their next download brings the details again.
        if (respondentId != Session.RespondantId) return;
        try
        {
            var entries = _ReadVersionFile();
            if (entries == null || !entries.Any(p => p.projectId == projectId)) return;
            foreach (var entry in entries)
                if (entry.projectId == projectId) entry.version = version;
            _WriteVersionFile(entries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // The older version stays claimed: the next download brings the details again.
            Debug.LogError("project download - the catalogue could not take the version of project " + projectId + ": " + e.Message);
        }
    }

    // A downloaded details file that could not be written (a full disk): the catalogue forgets the project's
    // version, so the next download brings its details again, and the respondent is told.
    private void _OnDetailsNotStored(int projectId, string problem)
    {
        _versionsOnTheirWay.Remove(projectId);
        try
        {
            var entries = _ReadVersionFile();
            if (entries != null && entries.Any(p => p.projectId == projectId))
            {
                foreach (var entry in entries)
                    if (entry.projectId == projectId) entry.version = 0;
                _WriteVersionFile(entries);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Debug.LogError("project download - the catalogue could not forget the version of project " + projectId + ": " + e.Message);
        }
        var message = "The projects could not be stored on this device: " + problem;
        Debug.LogError("project download - " + message);
        CatalogueDownloadFailed?.Invoke(message, VersionFileExists());
    }

    private void _SaveCatalogue(List<ProjectList> catalogue, HashSet<int> written)
    {
        // The device's own knowledge wins over the reply: registrations it knows of and those it has
        // not reported yet. A flag is only ever raised here, so a stale table cannot undo a registration.
        var stored = _ReadVersionFile();
        var notReported = stored?.Where(p => p.isRegisteredOffline).Select(p => p.projectId).ToHashSet() ?? new();
        foreach (var entry in catalogue)
        {
            if (written.Contains(entry.projectId) && Details.IsWriting(DetailsFileLocation(entry.projectId)))
            {
                // Its details file does not hold this version yet: the version the file holds is claimed
                // until the write lands (none for a project new to the device).
                _versionsOnTheirWay[entry.projectId] = entry.version;
                entry.version = stored?.FirstOrDefault(p => p.projectId == entry.projectId)?.version ?? 0;
            }
            if (projectListDetails.TryGetValue(entry.projectId, out var known))
            {
                entry.isAlreadyRegistered |= known.isRegOnline;
                entry.hasDemographySurvey |= known.isDemographyPresent;
            }
            if (notReported.Contains(entry.projectId)) entry.isRegisteredOffline = true;
        }
        _WriteVersionFile(catalogue);

        var inReply = catalogue.Select(p => p.projectId).ToHashSet();
        foreach (var projectId in projectListDetails.Keys)
        {
            if (inReply.Contains(projectId)) continue;
            Debug.Log(projectId.ToString(CultureInfo.InvariantCulture) + " does not exists so deleting");
            if (Session.ActiveProject is { } active && active.projectId == projectId) ActiveProjectEnded?.Invoke();
            if (HasDetailsFile(projectId))
                Details.WriteThrough(DetailsFileLocation(projectId), () => Files._DeleteFile(DetailsFileLocation(projectId), true, false));
        }
    }

    /// <summary>
    /// Shows the stored catalogue on the project selection screen and to every listener; with
    /// <see cref="OfflineOperationType.Sync"/> the sync of saved answers follows.
    /// </summary>
    public void _ShowListOfAllProjects(OfflineOperationType type)
    {
        var path = Files._GetLocation(VersionFileLocation, true, false);
        Debug.Log("path is - " + path);
        if (!File.Exists(path) && !IsOnline)
        {
            Debug.Log("Project Version file not found");
            CatalogueUnavailable?.Invoke();
            return;
        }

        Files._ReadData<List<ProjectDetail>>(VersionFileLocation, projects =>
        {
            var list = projects.Where(p => p != null).ToList();
            allProjects = list;
            Session._availableProjects = list;
            CatalogueShown?.Invoke(list);
            if (type != OfflineOperationType.Sync) return;
            AnswerSyncRequested?.Invoke();
            _SubmitSavedAnswers(false);
        }, message => Debug.LogError("The project list could not be shown: " + message), true, false);
    }

    private void _UpdateRegistrationFlags(List<ProjectList> catalogue)
    {
        foreach (var entry in catalogue)
        {
            if (!HasDetailsFile(entry.projectId)) continue;
            var details = Details.Read(DetailsFileLocation(entry.projectId),
                message => Debug.LogError("Registration flags of project " + entry.projectId + " not read: " + message));
            if (details?.respondentDetails == null) continue;
            if (details.respondentDetails.isProjectRegistered && details.project?.projectId == entry.projectId)
                entry.isAlreadyRegistered = true;
            if (details.respondentDetails.questionnaireId != 0) entry.hasDemographySurvey = true;
        }
        _WriteVersionFile(catalogue);
    }

    /// <summary>
    /// Makes <c>allProjects[chosenIndex]</c> the active project from its details file and goes on to the
    /// home screen, the welcome note or the demography questionnaire. Returns whether the respondent is
    /// registered to it.
    /// </summary>
    public bool _SetChosenProjData(int chosenIndex, Action OnSurveyComplete, bool isProjectSelectionScreen) =>
        ChooseProject(chosenIndex, OnSurveyComplete, isProjectSelectionScreen) == ProjectChoiceOutcome.Registered;

    /// <summary>
    /// <see cref="_SetChosenProjData"/> with its outcome told apart: a project whose details cannot be read
    /// is <see cref="ProjectChoiceOutcome.Failed"/>, and the coordinator's chosen project stays the one
    /// before (the caller puts its session's active project back).
    /// </summary>
    public ProjectChoiceOutcome ChooseProject(int chosenIndex, Action OnSurveyComplete, bool isProjectSelectionScreen)
    {
        ArgumentNullException.ThrowIfNull(OnSurveyComplete);
        allProjects = Session._availableProjects;
        if (chosenIndex < 0 || chosenIndex >= allProjects.Count)
        {
            Debug.LogError("Project choice " + chosenIndex + " is not in the list of " + allProjects.Count + " projects.");
            return ProjectChoiceOutcome.Failed;
        }
        var previousChosen = chosenProjectId;
        var location = DetailsFileLocation(allProjects[chosenIndex].projectId);
        if (Details.Cached(location) == null && Details.IsLarge(location))
            return _ChooseAfterParse(allProjects[chosenIndex].projectId, location, OnSurveyComplete, isProjectSelectionScreen);
        Session.ActiveProject = allProjects[chosenIndex];
        chosenProjectId = Session.ActiveProject.projectId;

        var details = Details.Read(location, _ => Debug.LogError("Failed to write in json"));
        if (details == null)
        {
            // The language check and the progress records follow the chosen project: it stays the one before.
            chosenProjectId = previousChosen;
            return ProjectChoiceOutcome.Failed;
        }

        _RememberQuestionnaireNames(details);
        try
        {
            Files._SaveProjectsToFile(details.barcodeHistoryList ?? new(), StoreKeys.GetBarcodeHistory, StoreKeys.GetBarcodeHistory,
                UserInfo.DirectoryType.Folder, true, false);
            Debug.Log("Created barcode file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // A copy of the details' own list: the choice goes on with the one in memory.
            Debug.LogError("The purchase history could not be stored on this device: " + e.Message);
        }

        var standing = details.respondentDetails ?? new RespondentDetailsResponse();
        Session.OnRespondentDetailsSuccess(standing.email ?? "", standing.firstName ?? "", standing.lastName ?? "",
            standing.invitedCount, standing.completedCount, standing.points, standing.questionnaireId);

        if (isProjectSelectionScreen) _CheckIfSelectedLanguageAvailable(true);
        if (details.project != null) Session.ActiveProject.rewardTypeId = details.project.rewardTypeId;

        if (standing.isProjectRegistered)
        {
            OnSurveyComplete();
            return ProjectChoiceOutcome.Registered;
        }

        FirstQuestionnaireStarting?.Invoke();
        Session._ShowWelcomeNote(true);
        Session.SetQuestionnaireSurveyId(standing.questionnaireId);
        if (standing.questionnaireId == 0)
        {
            SurveyLauncher.ShowWelcomeNote(OnSurveyComplete);
            RegisterProjectOffline(chosenProjectId, 0);
            return ProjectChoiceOutcome.NotRegistered;
        }

        foreach (var questionnaire in details.questionnaireList ?? new())
            if (questionnaire?.questionnaireType?.questionnaireTypeDesc == DemographyTypeDesc)
                SurveyLauncher.OpenDemography(questionnaire, Session.TriggerSurveyId, OnSurveyComplete);
        return ProjectChoiceOutcome.NotRegistered;
    }

    /// <summary>
    /// Checks the project language in use against the chosen project's languages: when the project does
    /// not offer it, the project's first language replaces it and a warning follows after 0.2 s.
    /// </summary>
    public void _CheckIfSelectedLanguageAvailable(bool isProjectSelectionScreen)
    {
        var details = Details.Read(DetailsFileLocation(chosenProjectId),
            message => Debug.LogError("The project languages could not be read: " + message));
        if (details == null) return;
        var languages = details.project?.projectLanguages?.Where(l => l != null).ToList() ?? new();
        var labels = Services.Labels;
        if (languages.Exists(l => l.languageId == labels.pProjectLanguageId)) return;
        Debug.Log("Selected language not in this project");
        if (languages.Count == 0)
        {
            // Nothing to offer instead: the language in use stays and nobody is asked to choose.
            Debug.LogError("Project " + chosenProjectId + " lists no language; the project language stays " + labels.pProjectLanguageId + ".");
            return;
        }
        ProjectLanguageUnavailable?.Invoke(isProjectSelectionScreen);
        labels.SetLanguageId(languages[0].languageId);
    }

    /// <summary>Empties the known-project table (on sign-out).</summary>
    public void ClearProjectVersionList() => projectListDetails.Clear();

    private List<ProjectList>? _ReadVersionFile()
    {
        if (!VersionFileExists()) return null;
        List<ProjectList>? entries = null;
        // A project without a valid id has no details file to name: it is no project.
        Files._ReadData<List<ProjectList>>(VersionFileLocation, e => entries = e.Where(p => p is { projectId: > 0 }).ToList(),
            message => Debug.LogError("The version file could not be read: " + message), true, false);
        return entries;
    }

    private void _WriteVersionFile(List<ProjectList> catalogue) =>
        Files._SaveProjectsToFile(catalogue, StoreKeys.ProjectVersion, StoreKeys.ProjectVersion, UserInfo.DirectoryType.SingleFile, true, false);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
    }
}
