using System.Globalization;
using PanelDiary.App.L10n;
using PanelDiary.Engine;

namespace PanelDiary.App.Survey;

/// <summary>
/// Offers an interrupted run again: when the home screen opens, and before a questionnaire of the
/// project starts afresh. The two-button alert asks whether to continue the survey started at the
/// savepoint's time; Yes builds the run where it stopped, No removes the savepoint. A savepoint whose
/// survey can no longer be answered is removed without a question.
/// </summary>
public sealed class SurveyResume
{
    private readonly AppServices _services;
    private bool _asking;

    public SurveyResume(AppServices services)
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
    }

    /// <summary>The home screen opened: a savepoint of the active project is offered, unless a run is on.</summary>
    public void OfferOnHome()
    {
        var session = _services.Session;
        if (session.RespondantId == 0 || session.ProjectId == 0 || _asking) return;
        if (_services.Screens?.GetPanel<SurveyScreen>() is { IsActive: true }) return;
        if (!_services.Savepoints.Exists(session.RespondantId, session.ProjectId)) return;
        var savepoint = _services.Savepoints.Read(session.RespondantId, session.ProjectId);
        if (savepoint == null) return;
        _Offer(savepoint, _services.Surveys._LandHomePage, null);
    }

    /// <summary>
    /// Before questionnaire <paramref name="questionnaireId"/> of the session's project starts: when a
    /// savepoint of it exists, the question is asked and true returned; No (or a savepoint that cannot be
    /// continued) then runs <paramref name="startAfresh"/>. False when there is none: the caller starts.
    /// </summary>
    public bool OfferBeforeStart(int questionnaireId, int triggerSurveyId, Action onSurveyComplete, Action startAfresh)
    {
        ArgumentNullException.ThrowIfNull(onSurveyComplete);
        ArgumentNullException.ThrowIfNull(startAfresh);
        var session = _services.Session;
        if (!_services.Savepoints.Exists(session.RespondantId, session.ProjectId)) return false;
        var savepoint = _services.Savepoints.Read(session.RespondantId, session.ProjectId);
        if (savepoint == null || savepoint.questionnaireId != questionnaireId || savepoint.triggerSurveyId != triggerSurveyId) return false;
        _Offer(savepoint, onSurveyComplete, startAfresh);
        return true;
    }

    private void _Offer(Savepoint savepoint, Action? onSurveyComplete, Action? afterNo)
    {
        var offline = _services.Offline;
        _asking = true;
        offline.Details.Load(offline.DetailsFileLocation(savepoint.projectId), message =>
            Debug.LogError("The details of project " + savepoint.projectId + " were not read for its savepoint: " + message), details =>
        {
            if (details == null)
            {
                // Whether it can still be answered is not known: it is kept for a later offer.
                _asking = false;
                Debug.LogError("The savepoint of questionnaire " + savepoint.questionnaireId + " is kept but not offered: the details of project "
                    + savepoint.projectId + " cannot be read.");
                afterNo?.Invoke();
                return;
            }
            var reason = SavepointRule.ClosedReason(savepoint, details, _services.Clock.GetLocalNow().Date);
            if (reason != null)
            {
                _asking = false;
                _services.Savepoints.Remove(savepoint.respondentId, savepoint.projectId,
                    "questionnaire " + savepoint.questionnaireId + " can no longer be answered: " + reason);
                afterNo?.Invoke();
                return;
            }
            var questionnaire = details.questionnaireList!.Find(q => q != null && q.questionnaireId == savepoint.questionnaireId)!;
            var alert = _services.Popups?.GetPanel<AlertMessageTwo>();
            if (alert == null)
            {
                _asking = false;
                Debug.LogError("No " + nameof(AlertMessageTwo) + " popup: the interrupted run of questionnaire " + savepoint.questionnaireId + " is not offered.");
                afterNo?.Invoke();
                return;
            }
            alert.ShowPopUp(AppTexts.Get(TextKeys.ResumeHeader), AppTexts.Get(TextKeys.ResumeBody, _StartShown(savepoint.startedLocal)),
                MessageType.Message, () =>
                {
                    _asking = false;
                    _services.Savepoints.Remove(savepoint.respondentId, savepoint.projectId, "the respondent chose not to continue questionnaire "
                        + savepoint.questionnaireId);
                    afterNo?.Invoke();
                }, () =>
                {
                    _asking = false;
                    if (_services.Surveys.ResumeRun(savepoint, questionnaire, onSurveyComplete)) return;
                    _services.Savepoints.Remove(savepoint.respondentId, savepoint.projectId, "questionnaire " + savepoint.questionnaireId + " could not be continued");
                    afterNo?.Invoke();
                });
        });
    }

    // The start as the respondent knows it: the time on the day itself, with the date on a later day.
    private string _StartShown(DateTime startedLocal)
    {
        var today = _services.Clock.GetLocalNow().Date;
        return startedLocal.Date == today
            ? startedLocal.ToString("HH:mm", CultureInfo.InvariantCulture)
            : startedLocal.ToString("d-M-yyyy HH:mm", CultureInfo.InvariantCulture);
    }
}
