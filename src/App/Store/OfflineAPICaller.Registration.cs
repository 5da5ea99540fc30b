using PanelDiary.App.Net;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

// Registration: recorded on the device at once, reported to the server when a connection is there.
public sealed partial class OfflineAPICaller
{
    /// <summary>The index of the next version-file entry the reporting walk looks at; kept from one walk to the next.</summary>
    public int RegistrationIndex { get; private set; }

    // Projects whose registration report has been sent and not yet answered (replies come on the frame loop).
    private readonly HashSet<int> _registrationsOnTheirWay = new();

    /// <summary>
    /// Registers the respondent to the project on the device (<paramref name="regTime"/> 0 means now, in
    /// milliseconds since the Unix epoch); online, a project without demography questionnaire not yet
    /// registered is reported at once.
    /// </summary>
    public void RegisterProjectOffline(int projID, long regTime)
    {
        var location = DetailsFileLocation(projID);
        // Through the parsed records: a record still being written (a download, a progress update) is the one changed.
        var details = Details.Read(location, message => Debug.LogError("Project " + projID + " could not be registered: " + message));
        if (details == null) return;
        if (details.project == null || details.respondentDetails == null)
        {
            Debug.LogError("The details file of project " + projID + " has no project or respondent record; not registered.");
            return;
        }
        if (regTime == 0) regTime = Platform.PlatformServices.Time.GetUtcNow().ToUnixTimeMilliseconds();
        details.project.registeredOn = regTime;
        try
        {
            UpdateRegStatusInProjVersionFile(projID, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The offline registration of project " + projID + " could not be noted in the catalogue: " + e.Message);
        }
        if (IsOnline && details.respondentDetails.questionnaireId == 0 && !details.respondentDetails.isProjectRegistered)
            RegisterOnline(details.project.projectId, details.project.registeredOn);
        details.respondentDetails.isProjectRegistered = true;
        try
        {
            Details.Write(location, details);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The answers that register the project are saved already; the details keep their old record.
            Debug.LogError("The registration of project " + projID + " could not be stored in its details: " + e.Message);
        }
    }

    /// <summary>The registration time in the project's details file; 0 when it cannot be read.</summary>
    public long GetRegistrationTime(int projID)
    {
        var details = Details.Read(DetailsFileLocation(projID),
            message => Debug.LogError("Registration time of project " + projID + " not read: " + message));
        return details?.project?.registeredOn ?? 0;
    }

    /// <summary>
    /// The reporting walk: from the registration position on, reports the next project registered
    /// offline that has no demography questionnaire; an accepted report starts the walk again.
    /// </summary>
    private void CheckUnRegisteredProjects()
    {
        while (true)
        {
            var entries = _ReadVersionFile();
            if (entries == null) return;
            if (RegistrationIndex >= entries.Count)
            {
                Debug.Log("All Projects in version file checked now");
                RegistrationIndex = 0;
                return;
            }
            Debug.Log("index - " + RegistrationIndex);
            var entry = entries[RegistrationIndex];
            RegistrationIndex++;
            if (!entry.isRegisteredOffline || entry.hasDemographySurvey) continue;
            // A report already on its way (sent at the choice, or by another walk) is not sent again.
            if (!RegisterOnline(entry.projectId, GetRegistrationTime(entry.projectId))) continue;
            return;
        }
    }

    /// <summary>
    /// Reports one registration; accepted, the version file's offline flag is cleared and the walk goes on.
    /// False (nothing sent) while a report of the project is on its way: its flag stays raised until the
    /// reply, so a walk started meanwhile would otherwise send it a second time.
    /// </summary>
    private bool RegisterOnline(int projId, long regTime)
    {
        if (!_registrationsOnTheirWay.Add(projId))
        {
            Debug.Log("The registration of project " + projId + " is on its way already; not sent again.");
            return false;
        }
        Services.Progress.Begin();
        Services.Rest.Post<RespondentDetailsResponse>(Endpoints.PutProjectRegistrationStatus(projId, Session.RespondantId, regTime),
            _ =>
            {
                _registrationsOnTheirWay.Remove(projId);
                Debug.Log("Successfully registered");
                Services.Progress.End();
                UpdateRegStatusInProjVersionFile(projId, false);
                CheckUnRegisteredProjects();
            },
            (code, message) =>
            {
                _registrationsOnTheirWay.Remove(projId);
                Services.Progress.End();
                Debug.LogError("Error");
                Debug.LogError("Registration of project " + projId + " was not accepted (" + code + "): " + message);
            });
        return true;
    }

    /// <summary>Sets the offline registration flag of every version-file entry of the project; nothing without a version file.</summary>
    private void UpdateRegStatusInProjVersionFile(int projId, bool value)
    {
        var entries = _ReadVersionFile();
        if (entries == null) return;
        foreach (var entry in entries)
            if (entry.projectId == projId) entry.isRegisteredOffline = value;
        _WriteVersionFile(entries);
    }
}
