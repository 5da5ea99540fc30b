using PanelDiary.App.L10n;
using UIFramework;

namespace PanelDiary.App.Store;

/// <summary>Choice of the project to work on, among those of the signed-in respondent.</summary>
public class ProjectSelectionScreen : ScreenBase
{
    public const string TitleText = "Select a project";

    public ProjectSelectionScreen() : base(nameof(ProjectSelectionScreen))
    {
        StartupPlaceholderLayout.Build(this, LabelType.SELECT_STORY, TitleText);
    }
}
