using PanelDiary.Engine.Raylib;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>
/// Presses and releases made from what the window learns at each poll: Raylib's edges and state, and
/// the platform's counts, which may be read one poll before Raylib shows the same event (no window needed).
/// </summary>
public sealed class ButtonEdgesTests
{
    /// <summary>One poll: Raylib's pressed / released / down, and the platform's press and release counts.</summary>
    public readonly record struct PollState(bool Pressed, bool Released, bool IsDown, int Presses = 0, int Releases = 0);

    private static readonly PollState Idle = new(false, false, false);

    public static TheoryData<string, PollState[], string> Polls => new()
    {
        { "a press and a release in two polls", [new(true, false, true, 1, 0), new(false, true, false, 0, 1), Idle], "DU" },
        { "counts read a poll before Raylib shows the edges", [new(false, false, false, 1, 0), new(true, false, true, 0, 1), new(false, true, false), Idle], "DU" },
        { "both edges in one poll", [new(true, true, false, 1, 1), Idle], "DU" },
        { "a release without a press seen", [new(false, true, false), Idle], "DU" },
        { "a tap between two polls, counted as it happened", [new(false, false, false, 1, 1), Idle, Idle], "DU" },
        { "a tap read just after Raylib's poll", [Idle, new(false, false, false, 1, 1), Idle, Idle], "DU" },
        { "two taps between two polls", [new(false, false, false, 2, 2), Idle], "DUDU" },
        { "a tap, then a press held", [new(false, false, false, 1, 1), new(true, false, true, 1, 0), new(false, false, true)], "DUD" },
        { "a press that began elsewhere is no click", [new(false, false, false, 0, 1), Idle, Idle], "" },
        { "no platform counts: the state alone", [new(false, false, true), new(false, false, false)], "DU" },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Every_press_is_delivered_once_and_followed_by_its_release(string what, PollState[] polls, string expected)
    {
        var edges = new ButtonEdges();
        var delivered = new List<bool>();

        foreach (var p in polls)
            edges.Poll(p.Pressed, p.Released, p.IsDown, p.Presses, p.Releases, delivered);

        Assert.True(expected == string.Concat(delivered.Select(d => d ? 'D' : 'U')),
            $"{what}: delivered {string.Concat(delivered.Select(d => d ? 'D' : 'U'))}");
    }
}
