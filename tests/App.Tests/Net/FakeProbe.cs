using PanelDiary.Engine;

namespace PanelDiary.App.Tests.Net;

/// <summary>A probe that only records its callbacks; the test decides when and how each one completes.</summary>
public sealed class FakeProbe
{
    private readonly FrameLoop _loop;

    public FakeProbe(FrameLoop loop) => _loop = loop;

    public List<Action<bool>> Started { get; } = new();

    public void Start(Action<bool> result) => Started.Add(result);

    /// <summary>Completes probe <paramref name="index"/> as the real probe does: posted to the loop.</summary>
    public void Complete(int index, bool connected) => _loop.Post(() => Started[index](connected));
}
