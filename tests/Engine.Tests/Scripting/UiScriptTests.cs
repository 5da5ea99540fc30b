/*
 * Checks the script parser without running any script: good lines must give exact steps, and bad
 * lines must be refused with a line number and a reason. Single lines go through ParseLine, while
 * whole scripts go through Parse, where comments and blank lines come into play. The last test
 * covers loading from a path that doesn't exist.
 */
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Scripting;

namespace PanelDiary.Engine.Tests.Scripting;

public class UiScriptTests
{
    /// <summary>
    /// A row names only the members its step sets; the others are compared at their defaults, so a
    /// stray modifier or text would fail the row. A wait without a number gets 10 seconds. Escape
    /// becomes a back step with no key named, while key and modifier names match in either case, as
    /// "key tab" and "key Ctrl+Shift+Z" show.
    /// </summary>
    public static TheoryData<string, ScriptStep> GoodLines => new()
    {
        { "wait Btn-Continue", new(1, "wait Btn-Continue", ScriptStepKind.Wait, ScriptTarget.Named("Btn-Continue"), Seconds: 10) },
        { "  wait \"Grocery Diary\" 25.5  # the list comes from the server",
            new(1, "wait \"Grocery Diary\" 25.5  # the list comes from the server", ScriptStepKind.Wait, ScriptTarget.Showing("Grocery Diary"), Seconds: 25.5) },
        { "click \"Sign in\"", new(1, "click \"Sign in\"", ScriptStepKind.Click, ScriptTarget.Showing("Sign in")) },
        // A # inside quotes is text, and \" a quote.
        { "type Password \"Demo#2024\"", new(1, "type Password \"Demo#2024\"", ScriptStepKind.Type, ScriptTarget.Named("Password"), "Demo#2024") },
        { "type \"Email\" \"say \\\"hi\\\" \\\\o/\"", new(1, "type \"Email\" \"say \\\"hi\\\" \\\\o/\"", ScriptStepKind.Type, ScriptTarget.Showing("Email"), "say \"hi\" \\o/") },
        { "type Note \"\"", new(1, "type Note \"\"", ScriptStepKind.Type, ScriptTarget.Named("Note"), "") },
        { "pick Dpd-Language \"العربية\"", new(1, "pick Dpd-Language \"العربية\"", ScriptStepKind.Pick, ScriptTarget.Named("Dpd-Language"), "العربية") },
        { "expect \"Welcome\"", new(1, "expect \"Welcome\"", ScriptStepKind.Expect, Text: "Welcome") },
        { "absent \"ERROR\"", new(1, "absent \"ERROR\"", ScriptStepKind.Absent, Text: "ERROR") },
        { "screenshot shots/home.png", new(1, "screenshot shots/home.png", ScriptStepKind.Screenshot, Text: "shots/home.png") },
        { "screenshot \"my shots/home.png\"", new(1, "screenshot \"my shots/home.png\"", ScriptStepKind.Screenshot, Text: "my shots/home.png") },
        { "sleep 0.5", new(1, "sleep 0.5", ScriptStepKind.Sleep, Seconds: 0.5) },
        { "key Enter", new(1, "key Enter", ScriptStepKind.Key, Key: Key.Enter) },
        { "key tab", new(1, "key tab", ScriptStepKind.Key, Key: Key.Tab) },
        { "key shift+Tab", new(1, "key shift+Tab", ScriptStepKind.Key, Key: Key.Tab, Modifiers: KeyModifiers.Shift) },
        { "key Escape", new(1, "key Escape", ScriptStepKind.Key, IsBack: true) },
        { "key ctrl+a", new(1, "key ctrl+a", ScriptStepKind.Key, Key: Key.A, Modifiers: KeyModifiers.Control) },
        { "key Ctrl+Shift+Z", new(1, "key Ctrl+Shift+Z", ScriptStepKind.Key, Key: Key.Z, Modifiers: KeyModifiers.Control | KeyModifiers.Shift) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_good_line_becomes_its_step(string line, ScriptStep expected)
    {
        // The step keeps its source line without the outer spaces but with the trailing comment: "
        // wait ..." loses its two leading spaces and still ends in "# the list comes from the
        // server".
        Assert.Equal(expected with { Source = expected.Source.Trim() }, UiScript.ParseLine(1, line));
    }

    /// <summary>
    /// Each row pairs a bad line with a part of the expected reason. Columns count from 1: in the
    /// row with the unclosed quote, "type", a space, "Email" and a space fill 11 columns, so the
    /// quote stands at 12. NaN has a row of its own because .NET can parse it as a double, yet it
    /// is no usable length of time.
    /// </summary>
    [Theory]
    [InlineData("clik Btn-Submit", "unknown step 'clik'; steps are wait, click")]
    [InlineData("type Email \"ana@example.org", "the quote opened at column 12 is never closed")]
    [InlineData("type Email ana@example.org", "the text to type must be in double quotes, got 'ana@example.org'")]
    [InlineData("type Email", "type takes a target and a quoted text")]
    [InlineData("click", "click takes one target")]
    [InlineData("click a b", "click takes one target")]
    [InlineData("click \"\"", "a target needs a name or a text")]
    [InlineData("expect Welcome", "the text must be in double quotes")]
    [InlineData("wait Home soon", "wait's timeout needs a number of seconds (0 or more), got 'soon'")]
    [InlineData("wait Home -1", "got '-1'")]
    [InlineData("sleep", "sleep takes a number of seconds")]
    [InlineData("sleep NaN", "sleep needs a number of seconds")]
    [InlineData("key q", "a letter key is a shortcut and needs ctrl+")]
    [InlineData("key ctrl+q", "the letter shortcuts are ctrl+a, ctrl+c, ctrl+v, ctrl+x and ctrl+z")]
    [InlineData("key hyper+a", "unknown modifier 'hyper'")]
    [InlineData("key F5", "unknown key 'F5'")]
    [InlineData("key \"Enter\"", "a key is named without quotes")]
    [InlineData("key ctrl+Escape", "Escape is the back key and takes no modifiers")]
    [InlineData("\"Sign in\"", "a line starts with a step name")]
    [InlineData("click \"Sign in\"now", "a space must follow the closing quote")]
    [InlineData("click Sign\"in\"", "a quote inside a word")]
    public void A_bad_line_is_refused_with_its_number_and_the_reason(string line, string problem)
    {
        // The bad line is the fourth: a comment, a blank line and a valid step come before it. Its
        // number is right only if skipped lines are counted too. The valid lines around it leave
        // it as the one possible cause of the exception.
        var script = $"# the start screens\n\nwait Btn-Continue\n{line}\nclick Btn-Continue\n";

        var e = Assert.Throws<ScriptFormatException>(() => UiScript.Parse(script));

        Assert.Equal(4, e.Line);
        Assert.Contains(problem, e.Problem);
        // The message must stand on its own, with the line number in front and the offending text
        // inside, besides the separate Line and Problem values.
        Assert.StartsWith("Script line 4: ", e.Message);
        Assert.Contains(line.Trim(), e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_steps_keep_their_line_numbers()
    {
        var script = UiScript.Parse("# sign in\r\n\r\n   \r\nwait Email # first\r\n\t# indented comment\r\ntype Email \"a@b.co\"\r\nkey Enter");

        Assert.Equal([(4, ScriptStepKind.Wait), (6, ScriptStepKind.Type), (7, ScriptStepKind.Key)],
            script.Steps.Select(s => (s.Line, s.Kind)));
    }

    [Fact]
    public void A_missing_script_file_is_named()
    {
        // The new GUID gives a name that no file in the temp folder will have.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-script-{Guid.NewGuid():N}.txt");

        var e = Assert.Throws<FileNotFoundException>(() => UiScript.Load(path));

        // The full path has to be in the message, so that whoever started the script can see which
        // file was looked for.
        Assert.Contains(path, e.Message);
    }
}
