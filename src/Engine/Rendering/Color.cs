/*
 * Holds a colour as four bytes and converts it to and from text. Parse wraps TryParse and turns
 * its false into a FormatException, while ToString writes a form that TryParse reads back to the
 * same value. The named constants double as results for the colour names.
 */
using System.Globalization;

namespace PanelDiary.Engine.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    /// <summary>
    /// Must stay below Transparent: static fields initialise in textual order, so above it this
    /// would copy an all-zero default.
    /// </summary>
    public static readonly Color Clear = Transparent;
    public static readonly Color Grey = new(128, 128, 128);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Blue = new(0, 0, 255);

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional) or a few colour names.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        switch (t.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "grey": case "gray": color = Grey; return true;
            case "clear": case "transparent": color = Transparent; return true;
        }
        // Trim after the blank check leaves at least one character, so t[0] exists.
        if (t[0] == '#') t = t[1..];
        if ((t.Length != 6 && t.Length != 8) || !uint.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Each cast keeps the low byte of the shifted value: "#FF800040" gives R 255, G 128, B 0,
        // A 64; six digits leave A at 255.
        color = t.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (expected #RRGGBB or #RRGGBBAA)");

    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
