using PanelDiary.Engine;

namespace PanelDiary.App;

/// <summary>What a panel may need when it is created: the frame loop and the interface configuration.</summary>
public sealed record PanelContext(FrameLoop Loop, InterfaceConfig Config, AppCompositionOptions Options);
