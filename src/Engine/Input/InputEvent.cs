namespace PanelDiary.Engine.Input;

/// <summary>Kinds of platform input delivered to the frame loop.</summary>
public enum InputKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    /// <summary><see cref="InputEvent.Delta"/> holds the wheel movement; positive scrolls the content up (towards its start).</summary>
    Wheel,
    KeyDown,
    /// <summary>A held key repeating.</summary>
    KeyRepeat,
    /// <summary>One typed character (a Unicode code point) in <see cref="InputEvent.CodePoint"/>.</summary>
    Char,
    /// <summary>The device's back key (Escape on the desktop).</summary>
    Back,
    FocusGained,
    FocusLost,
}

/// <summary>Keys the engine reacts to. Letters are only needed for shortcuts (Ctrl+A/C/V/X).</summary>
public enum Key
{
    None,
    Backspace, Delete, Enter, Tab, Escape, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, C, V, X, Z,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// One input event. Pointer positions are in logical canvas units (450 x 800), already converted from
/// window pixels by the backend.
/// </summary>
public readonly record struct InputEvent(
    InputKind Kind,
    float X = 0,
    float Y = 0,
    float Delta = 0,
    Key Key = Key.None,
    KeyModifiers Modifiers = KeyModifiers.None,
    int CodePoint = 0)
{
    public static InputEvent PointerDown(float x, float y) => new(InputKind.PointerDown, x, y);
    public static InputEvent PointerUp(float x, float y) => new(InputKind.PointerUp, x, y);
    public static InputEvent PointerMove(float x, float y) => new(InputKind.PointerMove, x, y);
    public static InputEvent Wheel(float x, float y, float delta) => new(InputKind.Wheel, x, y, delta);
    public static InputEvent KeyDown(Key key, KeyModifiers mods = KeyModifiers.None) => new(InputKind.KeyDown, Key: key, Modifiers: mods);
    public static InputEvent KeyRepeat(Key key, KeyModifiers mods = KeyModifiers.None) => new(InputKind.KeyRepeat, Key: key, Modifiers: mods);
    public static InputEvent Char(int codePoint) => new(InputKind.Char, CodePoint: codePoint);
    public static InputEvent Back() => new(InputKind.Back);
    public static InputEvent FocusGained() => new(InputKind.FocusGained);
    public static InputEvent FocusLost() => new(InputKind.FocusLost);
}
