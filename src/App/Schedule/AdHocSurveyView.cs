using PanelDiary.App.L10n;

namespace PanelDiary.App.Schedule;

/// <summary>The ad-hoc surveys tab of the home screen; until the survey list is built it shows its title.</summary>
public class AdHocSurveyView : HostedView
{
    public const string TitleText = "Surveys";
    public const string NoteText = "Your surveys will appear here.";

    /// <summary>Re-read the ad-hoc surveys at the next showing.</summary>
    public bool IsDirty;

    public AdHocSurveyView() : base(nameof(AdHocSurveyView))
    {
        var (title, note) = BuildPlaceholder(TitleText, NoteText);
        LabelBinder.Bind(title, LabelType.ADHOC_SURVEYS);
        AppTexts.Bind(note, TextKeys.SurveysNote);
    }
}
