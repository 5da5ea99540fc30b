/*
 * Checks that a script step's console echo hides typed secrets. Each case parses one script line
 * and passes the step to ScriptRun.Shown with the loop of a host that holds two input fields, so
 * masking by field kind and by field name are both exercised.
 */
using PanelDiary.Desktop;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Scripting;
using PanelDiary.Engine.UI;

namespace PanelDiary.EndToEnd.Tests.Desktop;

public class ScriptEchoTests
{
    /// <summary>
    /// The password, new password and OTP fields are not on the host, so they are masked by name
    /// alone. "Field-Pin" is masked by its content type, while the e-mail address and the click are
    /// echoed unchanged.
    /// </summary>
    public static TheoryData<string, string> Steps => new()
    {
        // the script's line, as the console echoes it
        { "type Input-Password \"Demo#2024\"", "line 1: type Input-Password \"***\"" },
        { "type Field-Pin \"4711\"", "line 1: type Field-Pin \"***\"" },
        { "type Input-NewPassword \"Abc#123\"", "line 1: type Input-NewPassword \"***\"" },
        { "type Input-OTP \"482913\"", "line 1: type Input-OTP \"***\"" },
        { "type Input-Email \"demo@paneldiary.dev\"", "line 1: type Input-Email \"demo@paneldiary.dev\"" },
        { "click Btn-Submit", "line 1: click Btn-Submit" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_echo_of_a_step_masks_what_is_typed_into_a_password_field(string line, string echoed)
    {
        using var host = new HeadlessHost();
        host.Root.AddChild(new InputField("Input-Email"));
        // A password field by its kind, whatever its name; one not on screen yet by its name.
        host.Root.AddChild(new InputField("Field-Pin") { ContentType = ContentType.Password });

        // Single also fails if the one line were parsed into no step or several.
        var step = UiScript.Parse(line).Steps.Single();

        Assert.Equal(echoed, ScriptRun.Shown(step, host.Loop));
    }
}
