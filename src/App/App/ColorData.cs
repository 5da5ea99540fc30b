using PanelDiary.Engine.Rendering;

namespace PanelDiary.App;

/// <summary>One entry of the colour table.</summary>
public sealed record ColorData(ColorCode Code, Color Color);
