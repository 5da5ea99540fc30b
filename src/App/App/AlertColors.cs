using PanelDiary.Engine.Rendering;

namespace PanelDiary.App;

/// <summary>Header colours of the alerts, one per <see cref="MessageType"/>.</summary>
public sealed record AlertColors
{
    public Color Message { get; set; } = new(0x1E, 0x5E, 0xB8);
    public Color Warning { get; set; } = new(0xE0, 0x8A, 0x00);
    public Color Error { get; set; } = new(0xC6, 0x28, 0x28);
}
