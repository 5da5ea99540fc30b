using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine;

/// <summary>
/// A window the frame loop runs in: it supplies each frame's input and duration, measures text,
/// and presents the finished draw list. The Raylib window implements it; headless runs do without.
/// The program's loop is: <c>PollInput</c>, run one frame of the engine with <c>FrameDeltaSeconds</c>
/// and the events, <c>Present</c> the frame's draw list; until <c>ShouldClose</c>.
/// </summary>
public interface IWindowBackend : IRenderer, IDisposable
{
    bool ShouldClose { get; }
    ITextMeasurer TextMeasurer { get; }
    IClipboard Clipboard { get; }

    /// <summary>Seconds since the previous frame started (the first frame reports a nominal 1/60).</summary>
    float FrameDeltaSeconds { get; }

    /// <summary>Appends this frame's input events, in the order they happened, in logical canvas units.</summary>
    void PollInput(List<InputEvent> into);
}
