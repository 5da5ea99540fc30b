using System.Text.Json.Serialization;

namespace PanelDiary.Desktop.Platform;

/// <summary>The body that acknowledges delivered push messages.</summary>
internal sealed record Acknowledgement(string deviceId, long[] messageIds);

/// <summary>Metadata of the desktop program's own JSON bodies, made at build time.</summary>
[JsonSerializable(typeof(Acknowledgement))]
internal sealed partial class DesktopJsonContext : JsonSerializerContext;
