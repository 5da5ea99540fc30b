using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Schedule;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Store;

// The respondent's progress in the chosen project's details file: what the screens read from it, and the
// completion updates that show progress and points at once, offline too.
public sealed partial class OfflineAPICaller
{
    /// <summary>The text of a completed diary entry or ad-hoc survey.</summary>
    public const string CompletedStatus = "Completed";

    /// <summary>The diary surveys last read.</summary>
    public List<RespondentSurveyDetail> allSurveyItems = new();

    private ProjectDetailsCache? _details;

    /// <summary>The parsed details files, each kept until its file changes.</summary>
    public ProjectDetailsCache Details => _details ??= new ProjectDetailsCache(Services);

    /// <summary>The points update at the end of a survey flow (the completion listener); null until there is one.</summary>
    public ISurveyScoreListener? ScoreListener { get; set; }

    /// <summary>Raised by the diary read with the chosen project's diary surveys (for the diary calendar).</summary>
    public event Action<List<RespondentSurveyDetail>>? DiarySurveysRead;

    /// <summary>Raised by the ad-hoc read with the chosen project's ad-hoc surveys when there are any (for the ad-hoc list).</summary>
    public event Action<List<AdHocRespondentSurveyDetail>>? AdhocSurveysRead;

    /// <summary>Raised when a diary entry's progress was written: the home screen's diary data is stale.</summary>
    public event Action? DiaryProgressChanged;

    /// <summary>Raised when an ad-hoc survey's progress was written: the home screen's ad-hoc data is stale.</summary>
    public event Action? AdhocProgressChanged;

    /// <summary>Raised when the barcode selection screen is to be shown (after an occasion).</summary>
    public event Action? BarcodeSelectionRequested;

    /// <summary>Raised with the outcome of a project choice that was <see cref="ProjectChoiceOutcome.Pending"/>.</summary>
    public event Action<ProjectChoiceOutcome>? ProjectChoiceDecided;

    /// <summary>Runs <paramref name="then"/> once, with the outcome of the next pending project choice decided.</summary>
    public void WhenChoiceDecided(Action<ProjectChoiceOutcome> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        void Once(ProjectChoiceOutcome outcome)
        {
            ProjectChoiceDecided -= Once;
            then(outcome);
        }
        ProjectChoiceDecided += Once;
    }

    private string ChosenDetailsLocation => DetailsFileLocation(chosenProjectId);

    // A large details file is parsed on a worker first; the choice is then made again from the parsed
    // record, for the same project wherever it now stands in the list.
    private ProjectChoiceOutcome _ChooseAfterParse(int projectId, string location, Action OnSurveyComplete, bool isProjectSelectionScreen)
    {
        Details.Load(location, _ => Debug.LogError("Failed to write in json"), details =>
        {
            var index = Session._availableProjects.FindIndex(p => p != null && p.projectId == projectId);
            var outcome = details == null || index < 0
                ? ProjectChoiceOutcome.Failed
                : ChooseProject(index, OnSurveyComplete, isProjectSelectionScreen);
            ProjectChoiceDecided?.Invoke(outcome);
        });
        return ProjectChoiceOutcome.Pending;
    }

    // The chosen project's record, parsed once per change of its file.
    private OfflineProjectDetailsList? _ChosenDetails(string what) =>
        Details.Read(ChosenDetailsLocation, message => Debug.LogError(what + ": " + message));

    /// <summary>Reads the diary surveys: kept as <see cref="allSurveyItems"/> and handed to the diary calendar.</summary>
    public List<RespondentSurveyDetail> _ReadDiarySurveyData()
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "<color=white> Proj id - {0} </color>", chosenProjectId));
        var details = _ChosenDetails("The diary surveys could not be read");
        if (details == null) return allSurveyItems;
        allSurveyItems = details.dairySurveyList ?? new List<RespondentSurveyDetail>();
        DiarySurveysRead?.Invoke(allSurveyItems);
        return allSurveyItems;
    }

    /// <summary>Reads the ad-hoc surveys and hands them to the ad-hoc list; false when the project has none.</summary>
    public bool _ReadAdhocSurveyData()
    {
        Debug.Log("Checking adhoc surveys");
        var list = _ChosenDetails("The ad-hoc surveys could not be read")?.adhocSurveyList;
        if (list is not { Count: > 0 }) return false;
        Debug.Log(list.Count.ToString(CultureInfo.InvariantCulture));
        AdhocSurveysRead?.Invoke(list);
        return true;
    }

    /// <summary>
    /// Opens the session's questionnaire from the chosen project's details file, after the answered-question
    /// check; <paramref name="OnSurveyComplete"/> runs when it is done. A large details file not parsed yet
    /// is parsed off the frame loop first, with the wait screen shown.
    /// </summary>
    public void _DisplaySurveyQuestions(Action OnSurveyComplete)
    {
        ArgumentNullException.ThrowIfNull(OnSurveyComplete);
        allProjects = Session._availableProjects;
        var questionnaireId = Session.QuestionnaireId;
        var triggerId = Session.TriggerSurveyId;
        Details.Load(ChosenDetailsLocation, message => Debug.LogError("Questionnaire " + questionnaireId + " not read: " + message), details =>
        {
            if (details == null) return;
            var found = false;
            foreach (var questionnaire in details.questionnaireList ?? new List<SurveyQuestionnaireData>())
            {
                if (questionnaire != null && questionnaire.questionnaireId == questionnaireId)
                {
                    found = true;
                    _CheckAnsweredQuestions(questionnaire, triggerId, OnSurveyComplete);
                }
                else
                {
                    Debug.Log("No QUES found");
                }
            }
            if (!found) Debug.LogError("Project " + chosenProjectId + " has no questionnaire " + questionnaireId + ".");
        });
    }

    /// <summary>The chosen project's welcome text for the survey screen; the empty string when it has none.</summary>
    public string _ReadWelcomeMessage()
    {
        var text = Session.ActiveProject?.privacyNote;
        if (chosenProjectId != 0 && HasDetailsFile(chosenProjectId))
            text = _ChosenDetails("The welcome message could not be read")?.project?.privacyNote ?? text;
        return text ?? "";
    }

    /// <summary>The chosen project's reward message; the empty string when it has none.</summary>
    public string _ReadExternalRewardMessage() =>
        _ChosenDetails("The reward message could not be read")?.project?.rewardMessage ?? "";

    /// <summary>The chosen project's picture, or null when it has none or it cannot be decoded.</summary>
    public Texture? GetProjectImage()
    {
        var image = _ChosenDetails("The project image could not be read")?.project?.categoryImg;
        if (string.IsNullOrEmpty(image)) return null;
        try
        {
            return _ImageConverter(image);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Debug.LogError("The image of project " + chosenProjectId + " is not shown: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Decodes a project picture: the text after the last comma (all of it without one, so a data URL and
    /// bare Base64 give the same picture) as Base64 PNG or JPEG bytes.
    /// </summary>
    public Texture _ImageConverter(string imgDesc)
    {
        ArgumentNullException.ThrowIfNull(imgDesc);
        var data = imgDesc[(imgDesc.LastIndexOf(',') + 1)..];
        var bytes = Convert.FromBase64String(data.Trim());
        return Services.Device.Images.Decode(bytes);
    }

    /// <summary>Asks for the barcode selection screen (after an occasion questionnaire).</summary>
    public void _OpenBarcodeSelectionScreen() => BarcodeSelectionRequested?.Invoke();

    /// <summary>
    /// A diary entry of <paramref name="triggerID"/> completed: each matching entry counts one more
    /// completion and is marked completed, and the survey's points are credited for each; the
    /// respondent's completed count rises only when one of them was not completed before. One atomic
    /// write holds all of it; a trigger that matches nothing writes nothing.
    /// </summary>
    public void _UpdateDiarySurveyResponses(int triggerID)
    {
        var details = _ChosenDetails("The diary progress could not be updated");
        if (details == null) return;
        var firstCompletion = false;
        var matched = 0;
        var points = 0;
        var completions = 0;
        foreach (var survey in details.dairySurveyList ?? new List<RespondentSurveyDetail>())
        foreach (var day in survey?.surveyDiary?.surveyDiaryDays ?? new List<SurveyDiaryDay>())
        foreach (var detail in day?.surveyDiaryDayDetails ?? new List<SurveyDiaryDayDetail>())
        {
            if (detail == null || detail.triggerSurveyId != triggerID) continue;
            if (detail.attemptedStatus != CompletedStatus) firstCompletion = true;
            detail.completedCount += 1;
            detail.attemptedStatus = CompletedStatus;
            points += survey!.surveyPoints;
            // Once one entry was new, every credit after it in this call counts a completion too.
            if (firstCompletion) completions++;
            matched++;
            Debug.Log("Prod Sequecne is - " + Services.Surveys.prodSequence);
        }
        if (matched == 0) return;
        _CreditRespondent(details, points, completions);
        Details.Write(ChosenDetailsLocation, details);
        DiaryProgressChanged?.Invoke();
        _AfterCredit(details);
    }

    /// <summary>
    /// An ad-hoc survey of <paramref name="triggerID"/> completed: it counts one more completion, is
    /// marked completed, its points are credited and the respondent's completed count rises, every time.
    /// </summary>
    public void _UpdateAdhocSurveyResponses(int triggerID)
    {
        var details = _ChosenDetails("The ad-hoc progress could not be updated");
        if (details == null) return;
        var matched = 0;
        foreach (var survey in details.adhocSurveyList ?? new List<AdHocRespondentSurveyDetail>())
        {
            if (survey == null || survey.triggerSurveyId != triggerID) continue;
            survey.completedCount += 1;
            survey.attemptedStatus = CompletedStatus;
            _CreditRespondent(details, survey.surveyPoints, 1);
            matched++;
        }
        if (matched == 0) return;
        Details.Write(ChosenDetailsLocation, details);
        AdhocProgressChanged?.Invoke();
        _AfterCredit(details);
    }

    /// <summary>Adds <paramref name="points"/> to the respondent's points in the project's details file, and one completion when asked.</summary>
    public void _UpdateInRespondentDetails(int projectId, int points, bool incrementCompleteCount)
    {
        var location = DetailsFileLocation(projectId);
        var details = Details.Read(location, message => Debug.LogError("The points of project " + projectId + " could not be updated: " + message));
        if (details == null) return;
        _CreditRespondent(details, points, incrementCompleteCount ? 1 : 0);
        Details.Write(location, details);
        _AfterCredit(details);
    }

    /// <summary>The points update with the chosen project's details file (a diary flow has ended).</summary>
    public void _ShowPopup()
    {
        var details = _ChosenDetails("The points update could not read the project");
        if (details != null) _ShowResultPopup(details);
    }

    /// <summary>Hands <paramref name="data"/> to the points update.</summary>
    public void _ShowResultPopup(OfflineProjectDetailsList data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (ScoreListener == null)
        {
            Debug.Log("No points update listens; the standing of project " + chosenProjectId + " is in its details file.");
            return;
        }
        ScoreListener.UpdateScore(data);
    }

    private static void _CreditRespondent(OfflineProjectDetailsList details, int points, int completions)
    {
        var standing = details.respondentDetails ??= new RespondentDetailsResponse();
        standing.points += points;
        standing.completedCount += completions;
    }

    // The ad-hoc flow has no end of its own: its points update follows each credit.
    private void _AfterCredit(OfflineProjectDetailsList details)
    {
        if (Session.CurrentSurveyType == UserInfo.SurveyType.Adhoc) _ShowResultPopup(details);
    }
}
