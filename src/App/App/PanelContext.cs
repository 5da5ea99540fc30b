using PanelDiary.Engine;

namespace PanelDiary.App;

/// <summary>What a panel may need when it is created: the app's services, the interface configuration and the seams.</summary>
public sealed record PanelContext(AppServices Services, InterfaceConfig Config, AppCompositionOptions Options)
{
    public FrameLoop Loop => Services.Loop;
}
