using PanelDiary.App.Store;
using UIFramework;

namespace PanelDiary.App.Tests.Projects;

/// <summary>A home screen for project selection to land on: notes what it was asked to do.</summary>
public sealed class HomeScreen : ScreenBase, IHomeLanding
{
    public HomeScreen() : base(nameof(HomeScreen)) { }

    public List<string> Calls { get; } = new();

    public void SetPanelsDirty() => Calls.Add(nameof(SetPanelsDirty));
    public void RefreshHomeData() => Calls.Add(nameof(RefreshHomeData));
    public void LandDiaryView() => Calls.Add(nameof(LandDiaryView));
    public void HideTopNavigation() => Calls.Add(nameof(HideTopNavigation));
}
