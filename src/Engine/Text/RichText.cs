using System.Runtime.CompilerServices;
using System.Text;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Text;

/// <summary>
/// The rich-text tags of labels: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;color=#RRGGBB&gt;</c> or
/// <c>&lt;color=name&gt;</c>, nested in any order. A tag that is not one of these, a closing tag with
/// nothing open, or a colour that does not parse is kept as literal text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> _names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255), ["cyan"] = new(0, 255, 255), ["black"] = Color.Black, ["blue"] = Color.Blue,
        ["brown"] = new(165, 42, 42), ["darkblue"] = new(0, 0, 160), ["fuchsia"] = new(255, 0, 255),
        ["magenta"] = new(255, 0, 255), ["green"] = new(0, 128, 0), ["grey"] = Color.Grey, ["gray"] = Color.Grey,
        ["lightblue"] = new(173, 216, 230), ["lime"] = new(0, 255, 0), ["maroon"] = new(128, 0, 0),
        ["navy"] = new(0, 0, 128), ["olive"] = new(128, 128, 0), ["orange"] = new(255, 165, 0),
        ["purple"] = new(128, 0, 128), ["red"] = Color.Red, ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128), ["white"] = Color.White, ["yellow"] = new(255, 255, 0),
    };

    /// <summary>Splits text into styled runs; adjacent pieces of equal style are merged.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>As <see cref="Parse(string?)"/>, into a list of the caller's (emptied first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Parse(string? text, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Without a tag the text is one plain run: no parsing, no copies.
        if (!text.Contains('<'))
        {
            runs.Add(new TextRun(text, FontStyle.Regular, null));
            return;
        }
        var bold = 0;
        var italic = 0;
        var colors = new List<Color>();
        var current = new StringBuilder();
        var style = FontStyle.Regular;
        Color? color = null;

        void Flush()
        {
            if (current.Length == 0) return;
            var piece = current.ToString();
            current.Clear();
            if (runs.Count > 0 && runs[^1].Style == style && runs[^1].Color == color)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + piece };
            else
                runs.Add(new TextRun(piece, style, color));
        }

        void Restyle()
        {
            Flush();
            style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            color = colors.Count > 0 ? colors[^1] : null;
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (Apply(tag, ref bold, ref italic, colors))
                    {
                        Restyle();
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(c);
            i++;
        }
        Flush();
    }

    /// <summary>The text without its recognised tags.</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? string.Empty;
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool Apply(ReadOnlySpan<char> tag, ref int bold, ref int italic, List<Color> colors)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            bold--;
            return true;
        }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            if (italic == 0) return false;
            italic--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"').Trim('\'').ToString();
            if (!TryParseColor(value, out var parsed)) return false;
            colors.Add(parsed);
            return true;
        }
        return false;
    }

    /// <summary>A colour as rich text writes it: "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        if (_names.TryGetValue(value, out color)) return true;
        return value.StartsWith('#') && Color.TryParse(value, out color);
    }
}
