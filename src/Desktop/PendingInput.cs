using System.Collections.Concurrent;
using PanelDiary.Engine.Input;

namespace PanelDiary.Desktop;

/// <summary>Input made by the program itself (the focus changes of a permission request), delivered with the next frame's input.</summary>
internal sealed class PendingInput
{
    private readonly ConcurrentQueue<InputEvent> _queue = new();

    public void Add(InputEvent e) => _queue.Enqueue(e);

    public void DrainInto(List<InputEvent> events)
    {
        while (_queue.TryDequeue(out var e)) events.Add(e);
    }
}
