using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Schedule;

/// <summary>
/// Told whenever a survey flow ends, in the app or in a hosted survey: brings the respondent back to the
/// diary, and, as the points update, compares the points the offline store has credited with the
/// session's balance, congratulates the respondent on new points, takes the new standing and starts a sync.
/// </summary>
public sealed class VevazoroSurveyCallbacklistener : SingletonBase<VevazoroSurveyCallbacklistener>, ISurveyScoreListener
{
    public const string WarningFallback = "Warning";
    public const string NothingNewFallback = "Complete the survey to get the reward points ";
    public const string CongratulationsFallback = "Congratulations";
    public const string EarnedPointsFallback = "You have earned {0} points ";

    /// <summary>The launch record of the hosted or ad-hoc survey in progress.</summary>
    public SurveyUIData? _surveyData;

    internal VevazoroSurveyCallbacklistener()
    {
        ComponentName = nameof(VevazoroSurveyCallbacklistener);
    }

    public static new VevazoroSurveyCallbacklistener Instance => AppServices.Require().Find<VevazoroSurveyCallbacklistener>()
        ?? throw new InvalidOperationException("The survey completion listener is made with the navigation; there is none yet.");

    /// <summary>The launch record of the survey in progress; replaced by each hosted or ad-hoc survey.</summary>
    public SurveyUIData? surveyData
    {
        get => _surveyData;
        set => _surveyData = value;
    }

    public void SetActiveSurvey(SurveyUIData record) => _surveyData = record ?? throw new ArgumentNullException(nameof(record));

    /// <summary>
    /// A hosted survey was opened in the in-app browser: when the browser closes, its flow has ended (the
    /// tab bar, left in back mode for it, comes back with the diary).
    /// </summary>
    public void WatchHostedSurvey()
    {
        var browser = Services.Device.Browser;
        void Closed()
        {
            browser.Closed -= Closed;
            OnVevazoroSurveyClosed();
        }
        browser.Closed += Closed;
    }

    /// <summary>A survey flow has ended: back to the diary; online, the survey in progress is forgotten.</summary>
    public void OnVevazoroSurveyClosed()
    {
        Debug.Log("Got the callback");
        var home = Services.Screens?.GetPanel<HomeScreen>();
        if (home is { IsActive: true }) home.LandDiaryView();
        if (Services.Session._networkStatus == UserInfo.NetworkStatus.Online) _surveyData = null;
    }

    /// <summary>
    /// The points update: with more points credited (P) than the balance (B), a sync starts, the
    /// respondent is congratulated on P − B, the standing is copied into the session and the diary is
    /// read again; otherwise only a warning shows. The balance is never lowered.
    /// </summary>
    public void UpdateScore(OfflineProjectDetailsList data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var standing = data.respondentDetails ?? new RespondentDetailsResponse();
        var session = Services.Session;
        long credited = standing.points;
        var balance = session.AvailablePoints;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Updating score - {0} , {1}", credited, balance));
        var navigation = Services.Navigation;
        if (balance >= credited)
        {
            navigation?.Alert(LabelType.WARNING, WarningFallback, LabelType.SURVEY_COMPLETE_ALERT, NothingNewFallback, MessageType.Warning,
                () => Debug.Log("Close popup"));
            return;
        }
        Services.Offline._ManualSync();
        var (header, format) = LabelledAlert.Texts(LabelType.CONGRATULATIONS, CongratulationsFallback, LabelType.EARNED_POINTS, EarnedPointsFallback);
        var body = _FormatEarned(format, credited - balance);
        navigation?.Alert(header, body, MessageType.Message, () => Debug.Log("Close popup"));
        session.OnRespondentDetailsSuccess(standing.email ?? session.MaiId, standing.firstName ?? session.FirstName,
            standing.lastName ?? session.LastName, standing.invitedCount, standing.completedCount, standing.points, standing.questionnaireId);
        Services.Screens?.GetPanel<HomeScreen>()?.CalenderView.RefreshSurveys();
        Debug.Log("Points updated");
    }

    // A translated format that is not one (a stray brace) still says how many points came in.
    private static string _FormatEarned(string format, long earned)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, earned);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.CurrentCulture, EarnedPointsFallback, earned);
        }
    }
}
