using System.Numerics;
using PanelDiary.Engine.Input;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;

namespace PanelDiary.Engine.Raylib;

/// <summary>Turns Raylib's per-frame input state into engine input events in logical canvas units.</summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly (RlKey Raylib, Key Engine)[] KeyMap =
    [
        (RlKey.Backspace, Key.Backspace), (RlKey.Delete, Key.Delete),
        (RlKey.Enter, Key.Enter), (RlKey.KpEnter, Key.Enter), (RlKey.Tab, Key.Tab), (RlKey.Space, Key.Space),
        (RlKey.Left, Key.Left), (RlKey.Right, Key.Right), (RlKey.Up, Key.Up), (RlKey.Down, Key.Down),
        (RlKey.Home, Key.Home), (RlKey.End, Key.End), (RlKey.PageUp, Key.PageUp), (RlKey.PageDown, Key.PageDown),
        (RlKey.A, Key.A), (RlKey.C, Key.C), (RlKey.V, Key.V), (RlKey.X, Key.X), (RlKey.Z, Key.Z),
    ];

    private readonly X11ButtonEvents? _buttonEvents = X11ButtonEvents.TryOpen();
    private readonly ButtonEdges _left = new();
    private readonly List<bool> _edges = new();
    private Vector2? _lastPointer;
    private bool? _focused;

    public void Poll(CanvasViewport viewport, List<InputEvent> into)
    {
        var focused = (bool)Raylib_cs.Raylib.IsWindowFocused();
        // The first poll only records the state: focus events report changes.
        if (_focused.HasValue && focused != _focused.Value)
            into.Add(focused ? InputEvent.FocusGained() : InputEvent.FocusLost());
        _focused = focused;

        var mouse = Raylib_cs.Raylib.GetMousePosition();
        var p = viewport.ToLogical(mouse.X, mouse.Y);
        if (_lastPointer is { } last && last != p)
            into.Add(InputEvent.PointerMove(p.X, p.Y));
        _lastPointer = p;
        // The X server's counts cover every window: they count only while the pointer is over this one.
        var (presses, releases) = _buttonEvents?.Drain() ?? (0, 0);
        if (!focused || !Raylib_cs.Raylib.IsCursorOnScreen()) presses = releases = 0;
        _edges.Clear();
        _left.Poll(Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left), presses, releases, _edges);
        foreach (var down in _edges)
            into.Add(down ? InputEvent.PointerDown(p.X, p.Y) : InputEvent.PointerUp(p.X, p.Y));

        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0) into.Add(InputEvent.Wheel(p.X, p.Y, wheel));

        // Raylib's queue of key presses keeps a press released again within the same frame, in order;
        // a modifier pressed earlier in the queue counts as held for the keys after it.
        var held = Modifiers();
        var mods = held;
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            var key = (RlKey)k;
            mods |= ModifierOf(key);
            if (key == RlKey.Escape) into.Add(InputEvent.Back());
            else if (Map(key) is var engineKey && engineKey != Key.None) into.Add(InputEvent.KeyDown(engineKey, mods));
        }
        foreach (var (raylibKey, key) in KeyMap)
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(raylibKey)) into.Add(InputEvent.KeyRepeat(key, held));

        for (var cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            // Shortcuts arrive as keys; a character typed with Control held is not text (AltGr, which is
            // Control+Alt on some systems, still types).
            if ((mods & (KeyModifiers.Control | KeyModifiers.Alt)) == KeyModifiers.Control || cp < 0x20 || cp == 0x7F) continue;
            into.Add(InputEvent.Char(cp));
        }
    }

    public void Dispose() => _buttonEvents?.Dispose();

    private static Key Map(RlKey key)
    {
        foreach (var (raylibKey, engineKey) in KeyMap)
            if (raylibKey == key) return engineKey;
        return Key.None;
    }

    private static KeyModifiers ModifierOf(RlKey key) => key switch
    {
        RlKey.LeftShift or RlKey.RightShift => KeyModifiers.Shift,
        RlKey.LeftControl or RlKey.RightControl => KeyModifiers.Control,
        RlKey.LeftSuper or RlKey.RightSuper when OperatingSystem.IsMacOS() => KeyModifiers.Control,
        RlKey.LeftAlt or RlKey.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };

    private static KeyModifiers Modifiers()
    {
        var mods = KeyModifiers.None;
        if (Down(RlKey.LeftShift) || Down(RlKey.RightShift)) mods |= KeyModifiers.Shift;
        if (Down(RlKey.LeftControl) || Down(RlKey.RightControl)) mods |= KeyModifiers.Control;
        // Command is the shortcut key on macOS.
        if (OperatingSystem.IsMacOS() && (Down(RlKey.LeftSuper) || Down(RlKey.RightSuper))) mods |= KeyModifiers.Control;
        if (Down(RlKey.LeftAlt) || Down(RlKey.RightAlt)) mods |= KeyModifiers.Alt;
        return mods;
    }

    private static bool Down(RlKey key) => Raylib_cs.Raylib.IsKeyDown(key);
}
