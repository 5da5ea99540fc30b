using PanelDiary.App.L10n;
using PanelDiary.Engine;

namespace PanelDiary.App.Schedule;

/// <summary>
/// The diary tab of the home screen. Until the diary calendar is built it shows its title; a dirty view
/// refreshes (and clears the flag) when it is shown.
/// </summary>
public class DigitalCalenderView : HostedView
{
    public const string TitleText = "Diary";
    public const string NoteText = "Your diary days will appear here.";

    /// <summary>Re-read the diary at the next showing.</summary>
    public bool IsDirty;

    public DigitalCalenderView() : base(nameof(DigitalCalenderView))
    {
        var (title, note) = BuildPlaceholder(TitleText, NoteText);
        LabelBinder.Bind(title, LabelType.DIARY);
        AppTexts.Bind(note, TextKeys.DiaryNote);
    }

    public override void Show()
    {
        SetActive(true);
        if (!IsDirty) return;
        IsDirty = false;
        RefreshSurveys();
    }

    /// <summary>Reads the diary again.</summary>
    public void RefreshSurveys()
    {
        Debug.Log("Refreshing Diary Survey");
        if (Services.Offline.chosenProjectId != 0) Services.Offline._ReadDiarySurveyData();
    }
}
