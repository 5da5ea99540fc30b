namespace PanelDiary.Engine.Raylib;

/// <summary>
/// Turns what one poll tells about a mouse button into the presses and releases to deliver, in order.
/// Raylib reports a button's state and whether it changed since its last poll, but not how often: a
/// press released again before the next poll shows no change at all. Counts of the presses and
/// releases the platform reported (<see cref="X11ButtonEvents"/>) make up for that.
/// </summary>
/// <remarks>
/// The platform's counts are read on their own connection, a moment after Raylib polled; an event read
/// there may reach Raylib only at its next poll. So counts are matched against Raylib's edges of this
/// poll and the next, and only counts that Raylib has certainly had (read at the poll before) can
/// stand for a press and release it never showed.
/// </remarks>
internal sealed class ButtonEdges
{
    private int _oldPresses, _oldReleases;
    private int _newPresses, _newReleases;

    /// <summary>Whether the last event delivered left the button down.</summary>
    public bool Down { get; private set; }

    /// <summary>
    /// Appends true for a press and false for a release. <paramref name="pressed"/> and
    /// <paramref name="released"/> are the edges Raylib saw, <paramref name="isDown"/> the state after its
    /// poll, and the counts what the platform reported since the last call (0 where it reports nothing).
    /// </summary>
    public void Poll(bool pressed, bool released, bool isDown, int presses, int releases, List<bool> into)
    {
        _newPresses += presses;
        _newReleases += releases;
        if (released && !pressed)
        {
            // A release of a press that was never delivered is still a click.
            if (!Down) Emit(true, into);
            Emit(false, into);
            TakeRelease();
        }
        if (pressed)
        {
            if (Down) Emit(false, into);
            Emit(true, into);
            TakePress();
            if (released && !isDown)
            {
                Emit(false, into);
                TakeRelease();
            }
        }
        // Pairs Raylib has had and not shown happened between two of its polls.
        var hidden = Math.Min(_oldPresses, _oldReleases);
        for (var i = 0; i < hidden; i++)
        {
            var first = !Down;
            Emit(first, into);
            Emit(!first, into);
        }
        // Whatever happened, the state after the poll is what Raylib says it is.
        if (Down != isDown) Emit(isDown, into);
        // What is left of the older counts has no match any more (a press begun before the pointer
        // came over the window); the newer ones wait for Raylib's next poll.
        _oldPresses = _newPresses;
        _oldReleases = _newReleases;
        _newPresses = _newReleases = 0;
    }

    // An edge Raylib shows now is matched with the newest count first: an older count that Raylib
    // had at its last poll without showing an edge belongs to a press and release it missed.
    private void TakePress()
    {
        if (_newPresses > 0) _newPresses--;
        else if (_oldPresses > 0) _oldPresses--;
    }

    private void TakeRelease()
    {
        if (_newReleases > 0) _newReleases--;
        else if (_oldReleases > 0) _oldReleases--;
    }

    private void Emit(bool down, List<bool> into)
    {
        Down = down;
        into.Add(down);
    }
}
