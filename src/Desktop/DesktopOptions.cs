using System.Globalization;

namespace PanelDiary.Desktop;

/// <summary>Command-line options of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Where to write a PNG of the window before exiting; null runs the app normally.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames to run before the screenshot is taken (when no delay is given).</summary>
    public int Frames { get; private set; } = DefaultScreenshotFrames;

    /// <summary>Seconds of frame time to run before the screenshot; overrides <see cref="Frames"/>.</summary>
    public double? DelaySeconds { get; private set; }

    public string? DataDir { get; private set; }

    /// <summary>Initial window size in pixels (<c>--window-size 900x1600</c>); null keeps 450 x 800.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>A file of UI steps to play against the interface (<c>--script FILE</c>); the program exits when it ends.</summary>
    public string? ScriptPath { get; private set; }

    /// <summary>Runs the same composition without a window (<c>--headless</c>): no Raylib, no display needed.</summary>
    public bool Headless { get; private set; }

    /// <summary>Font family or font file path; null keeps the default family.</summary>
    public string? Font { get; private set; }

    /// <summary>Options this parser does not know, in order, for the app to read.</summary>
    public IReadOnlyList<string> Unrecognised => _unrecognised;

    private readonly List<string> _unrecognised = new();

    /// <summary>Parses the arguments; a known option with a missing or bad value throws <see cref="ArgumentException"/>.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            var name = eq > 0 ? arg[..eq] : arg;
            string Value()
            {
                if (eq > 0) return arg[(eq + 1)..];
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"Option {name} needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    break;
                case "--frames":
                    var frames = Value();
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new ArgumentException($"--frames needs a whole number of frames of at least 1, got '{frames}'");
                    o.Frames = n;
                    break;
                case "--delay":
                    var delay = Value();
                    if (!double.TryParse(delay, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || double.IsInfinity(s))
                        throw new ArgumentException($"--delay needs a number of seconds (0 or more), got '{delay}'");
                    o.DelaySeconds = s;
                    break;
                case "--window-size":
                    var size = Value();
                    var parts = size.Split('x', 'X');
                    if (parts.Length != 2 ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                        w < 100 || h < 100 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--window-size needs WIDTHxHEIGHT in pixels (100 to 16384 each), got '{size}'");
                    o.WindowSize = (w, h);
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    break;
                case "--font":
                    o.Font = Value();
                    break;
                case "--script":
                    o.ScriptPath = Value();
                    break;
                case "--headless" when eq < 0:
                    o.Headless = true;
                    break;
                default:
                    o._unrecognised.Add(arg);
                    break;
            }
        }
        if (o.Headless && o.ScreenshotPath != null)
            throw new ArgumentException("--screenshot needs a window and cannot be combined with --headless; a script's screenshot steps write a text picture of the screen there");
        return o;
    }
}
