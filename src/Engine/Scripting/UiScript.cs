/*
 * Turns script text into an ordered list of ScriptStep records and checks the form of each line,
 * without running any step. Load reads the file and hands its text to Parse, which numbers the
 * lines and passes each to ParseLine. There Tokenize cuts the line into bare and quoted words, a
 * switch on the first word builds the step, and key lines go on to ParseKey. The parsing methods
 * are static and share only fixed tables, so a line's result does not depend on the lines before
 * it.
 */
using System.Globalization;
using System.Text;
using PanelDiary.Engine.Input;

namespace PanelDiary.Engine.Scripting;

/// <summary>
/// A text file of UI steps, one a line: <c>wait TARGET [SECONDS]</c>, <c>click TARGET</c>,
/// <c>type TARGET "text"</c>, <c>key NAME</c>, <c>pick TARGET "option"</c>, <c>expect "text"</c>,
/// <c>absent "text"</c>, <c>screenshot FILE</c>, <c>sleep SECONDS</c>. A TARGET is an object name or a
/// visible text in double quotes. <c>#</c> outside quotes starts a comment; blank lines are skipped.
/// Inside quotes <c>\"</c> is a quote and <c>\\</c> a backslash.
/// </summary>
public sealed class UiScript
{
    /// <summary>
    /// Stored in the step when a wait line gives no timeout, so a Wait step from the parser has a
    /// number in Seconds: "wait save" gives 10, "wait save 2.5" gives 2.5.
    /// </summary>
    public const double DefaultWaitSeconds = 10;

    /// <summary>
    /// Used only in error messages; the switch in ParseLine decides what is accepted, so a new step
    /// name has to be added in both places.
    /// </summary>
    private static readonly string StepNames = "wait, click, type, key, pick, expect, absent, screenshot, sleep";

    /// <summary>
    /// Matched without regard to case by ParseKey. Escape is absent because it becomes a back step,
    /// not a Key value.
    /// </summary>
    private static readonly (string Name, Key Key)[] KeyNames =
    [
        ("Enter", Key.Enter), ("Tab", Key.Tab), ("Backspace", Key.Backspace), ("Space", Key.Space),
        ("Delete", Key.Delete), ("Left", Key.Left), ("Right", Key.Right), ("Up", Key.Up), ("Down", Key.Down),
        ("Home", Key.Home), ("End", Key.End), ("PageUp", Key.PageUp), ("PageDown", Key.PageDown),
    ];

    /// <summary>
    /// The letters accepted after ctrl+. The error text in ParseKey spells out the same list by
    /// hand and must change with it.
    /// </summary>
    private static readonly Key[] Letters = [Key.A, Key.C, Key.V, Key.X, Key.Z];

    private UiScript(IReadOnlyList<ScriptStep> steps, string baseDirectory)
    {
        Steps = steps;
        BaseDirectory = baseDirectory;
    }

    /// <summary>
    /// In file order. Skipped lines leave no entry, so use a step's Line, not its index here, to
    /// point into the file.
    /// </summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The folder that relative screenshot paths start from: the script file's folder.</summary>
    public string BaseDirectory { get; }

    /// <summary>Where a screenshot step's file goes.</summary>
    public string ResolvePath(string path) => Path.GetFullPath(path, BaseDirectory);

    /// <summary>Reads a script file; a missing file or a bad line throws with the reason. Screenshots go beside it.</summary>
    public static UiScript Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Script file '{Path.GetFullPath(path)}' does not exist", path);
        // The path is made absolute before its folder is taken, since a bare "a.txt" would give an
        // empty folder name, which Path.GetFullPath rejects.
        return Parse(File.ReadAllText(path), Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>
    /// Parses the whole text; the first bad line throws a <see cref="ScriptFormatException"/>. Relative
    /// screenshot paths start from <paramref name="baseDirectory"/> (by default the current folder).
    /// </summary>
    public static UiScript Parse(string text, string? baseDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        // All line endings become \n first, so a Windows file leaves no stray \r and counts its
        // lines the same way. A final newline only adds an empty line, which yields no step.
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var step = ParseLine(i + 1, lines[i]);
            if (step != null) steps.Add(step);
        }
        // The folder must be absolute because ResolvePath passes it as the base of
        // Path.GetFullPath, which throws for a relative base.
        return new UiScript(steps, Path.GetFullPath(baseDirectory ?? Directory.GetCurrentDirectory()));
    }

    /// <summary>One line as a step, or null for a blank or comment line.</summary>
    public static ScriptStep? ParseLine(int line, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var tokens = Tokenize(line, text);
        if (tokens.Count == 0) return null;
        var source = text.Trim();
        ScriptFormatException Bad(string problem) => new(line, source, problem);
        var verb = tokens[0];
        // Step names are bare words and match case exactly: "Click" ends in the unknown step
        // error, though key names ignore case.
        if (verb.Quoted) throw Bad($"a line starts with a step name ({StepNames}), not a quoted text");
        var args = tokens.Skip(1).ToList();

        // Must run before a case reads args[0] or args[1]; it turns a missing argument into a
        // ScriptFormatException instead of an index error, and refuses extra words.
        void Count(int min, int max, string usage)
        {
            if (args.Count < min || args.Count > max) throw Bad($"{verb.Text} takes {usage}");
        }
        string Quoted(Token t, string what) =>
            t.Quoted ? t.Text : throw Bad($"{what} must be in double quotes, got {t}");
        // The quotes alone decide the meaning: a bare word is an object name, a quoted one a
        // visible text. Only "" can be empty here, as Tokenize makes no empty bare word.
        ScriptTarget Target(Token t) =>
            t.Text.Length == 0 ? throw Bad("a target needs a name or a text") : t.Quoted ? ScriptTarget.Showing(t.Text) : ScriptTarget.Named(t.Text);
        double Seconds(Token t, string usage)
        {
            // The invariant culture makes "1.5" read alike on every machine. Writing !(s >= 0)
            // rather than s < 0 also refuses NaN, which fails every comparison; infinity needs its
            // own test.
            if (t.Quoted || !double.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || double.IsInfinity(s))
                throw Bad($"{usage} needs a number of seconds (0 or more), got {t}");
            return s;
        }

        switch (verb.Text)
        {
            case "wait":
                Count(1, 2, "a target and optionally a timeout in seconds: wait TARGET [SECONDS]");
                return new ScriptStep(line, source, ScriptStepKind.Wait, Target(args[0]),
                    Seconds: args.Count == 2 ? Seconds(args[1], "wait's timeout") : DefaultWaitSeconds);
            case "click":
                Count(1, 1, "one target: click TARGET");
                return new ScriptStep(line, source, ScriptStepKind.Click, Target(args[0]));
            case "type":
                Count(2, 2, "a target and a quoted text: type TARGET \"text\"");
                return new ScriptStep(line, source, ScriptStepKind.Type, Target(args[0]), Quoted(args[1], "the text to type"));
            case "pick":
                Count(2, 2, "a drop-down and a quoted option: pick TARGET \"option\"");
                return new ScriptStep(line, source, ScriptStepKind.Pick, Target(args[0]), Quoted(args[1], "the option"));
            case "expect" or "absent":
                Count(1, 1, $"one quoted text: {verb.Text} \"text\"");
                return new ScriptStep(line, source, verb.Text == "expect" ? ScriptStepKind.Expect : ScriptStepKind.Absent,
                    Text: Quoted(args[0], "the text"));
            // The file may be bare or quoted, and a name with spaces needs the quotes. The path is
            // stored as written; ResolvePath makes it absolute.
            case "screenshot":
                Count(1, 1, "a file: screenshot FILE");
                if (args[0].Text.Length == 0) throw Bad("screenshot needs a file name");
                return new ScriptStep(line, source, ScriptStepKind.Screenshot, Text: args[0].Text);
            case "sleep":
                Count(1, 1, "a number of seconds: sleep SECONDS");
                return new ScriptStep(line, source, ScriptStepKind.Sleep, Seconds: Seconds(args[0], "sleep"));
            case "key":
                Count(1, 1, "one key: key NAME (Enter, Tab, Escape, Backspace, Space, ctrl+a, ...)");
                if (args[0].Quoted) throw Bad($"a key is named without quotes, got {args[0]}; to type text use: type TARGET \"text\"");
                return ParseKey(line, source, args[0].Text, Bad);
            default:
                throw Bad($"unknown step '{verb.Text}'; steps are {StepNames}");
        }
    }

    private static ScriptStep ParseKey(int line, string source, string name, Func<string, ScriptFormatException> bad)
    {
        // The last part is the key and those before it are modifiers: "ctrl+shift+z" gives Control
        // and Shift, then "z". Repeating a modifier changes nothing, as the flags are combined
        // with OR.
        var parts = name.Split('+');
        var mods = KeyModifiers.None;
        foreach (var m in parts[..^1])
        {
            mods |= m.ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyModifiers.Control,
                "shift" => KeyModifiers.Shift,
                "alt" => KeyModifiers.Alt,
                _ => throw bad($"unknown modifier '{m}' in {name}; modifiers are ctrl+, shift+ and alt+"),
            };
        }
        var keyName = parts[^1];
        if (keyName.Equals("Escape", StringComparison.OrdinalIgnoreCase) || keyName.Equals("Esc", StringComparison.OrdinalIgnoreCase))
        {
            if (mods != KeyModifiers.None) throw bad("Escape is the back key and takes no modifiers");
            // Key stays Key.None here, so code that handles Key steps has to look at IsBack first.
            return new ScriptStep(line, source, ScriptStepKind.Key, IsBack: true);
        }
        foreach (var (n, key) in KeyNames)
            if (n.Equals(keyName, StringComparison.OrdinalIgnoreCase))
                return new ScriptStep(line, source, ScriptStepKind.Key, Key: key, Modifiers: mods);
        if (keyName.Length == 1 && char.IsAsciiLetter(keyName[0]))
        {
            // Shift and alt may be added, but ctrl must be among the modifiers: "shift+a" is
            // refused, "ctrl+shift+z" passes.
            if ((mods & KeyModifiers.Control) == 0)
                throw bad($"a letter key is a shortcut and needs ctrl+ ({name}); to type text use: type TARGET \"text\"");
            // With no match FirstOrDefault returns the zero value of Key, so the next test relies
            // on Key.None being zero.
            var letter = Letters.FirstOrDefault(k => k.ToString().Equals(keyName, StringComparison.OrdinalIgnoreCase));
            if (letter == Key.None)
                throw bad($"no shortcut uses {name}; the letter shortcuts are ctrl+a, ctrl+c, ctrl+v, ctrl+x and ctrl+z");
            return new ScriptStep(line, source, ScriptStepKind.Key, Key: letter, Modifiers: mods);
        }
        // Digits, longer unknown names and the empty name left by "ctrl+" end up here.
        throw bad($"unknown key '{keyName}'; keys are Enter, Tab, Escape, Backspace, Space, Delete, Left, Right, Up, Down, "
            + "Home, End, PageUp, PageDown, or ctrl+ a letter (ctrl+a)");
    }

    /// <summary>
    /// Quoted is kept beside the text because the quotes are stripped, yet later checks and
    /// messages still depend on them.
    /// </summary>
    private readonly record struct Token(string Text, bool Quoted)
    {
        public override string ToString() => Quoted ? $"\"{Text}\"" : $"'{Text}'";
    }

    private static List<Token> Tokenize(int line, string text)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Reached only between tokens; a # inside quotes is consumed by the loop below, and
            // one inside a bare word ends that word, so "click save#1" targets save.
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new StringBuilder();
                var start = i++;
                var closed = false;
                while (i < text.Length)
                {
                    var q = text[i++];
                    // Only \" and \\ are escapes; any other backslash stays, so "a\n" keeps both
                    // characters. A text ending in a backslash must double it, or its closing
                    // quote is read as content.
                    if (q == '\\' && i < text.Length && text[i] is '"' or '\\') { sb.Append(text[i++]); continue; }
                    if (q == '"') { closed = true; break; }
                    sb.Append(q);
                }
                if (!closed) throw new ScriptFormatException(line, text.Trim(), $"the quote opened at column {start + 1} is never closed");
                // Here i is the index just past the closing quote, which equals that quote's
                // column counted from 1.
                if (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '#')
                    throw new ScriptFormatException(line, text.Trim(), $"a space must follow the closing quote at column {i}");
                // Added even when empty, so "" still counts as an argument.
                tokens.Add(new Token(sb.ToString(), true));
                continue;
            }
            var begin = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '#')
            {
                if (text[i] == '"') throw new ScriptFormatException(line, text.Trim(), $"a quote inside a word at column {i + 1}; put a space before it");
                i++;
            }
            tokens.Add(new Token(text[begin..i], false));
        }
        return tokens;
    }
}
