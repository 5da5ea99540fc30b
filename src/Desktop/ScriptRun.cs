using PanelDiary.Engine;
using PanelDiary.Engine.Scripting;

namespace PanelDiary.Desktop;

/// <summary>
/// A <c>--script</c> run on the program's loop: the player with its steps echoed to the console, and the
/// report at its end (the failing step, why, and what was on screen).
/// </summary>
internal sealed class ScriptRun
{
    private ScriptRun(ScriptPlayer player) => Player = player;

    public ScriptPlayer Player { get; }

    public static ScriptRun Start(UiScript script, FrameLoop loop, Action<string> captureNextFrame)
    {
        var player = new ScriptPlayer(script, loop, captureNextFrame);
        player.StepStarted += step => Console.WriteLine($"[script] {Shown(step, loop)}");
        return new ScriptRun(player);
    }

    /// <summary>The step as the console shows it: what is typed into a password field is masked, as in every log line.</summary>
    internal static string Shown(ScriptStep step, FrameLoop loop)
    {
        if (step.Kind != ScriptStepKind.Type || step.Target is not { IsText: false } target) return step.ToString();
        var field = loop.Root.Find<PanelDiary.Engine.UI.InputField>(target.Value);
        return field?.ContentType == PanelDiary.Engine.UI.ContentType.Password || (field == null && target.Value.Contains("password", StringComparison.OrdinalIgnoreCase))
            ? $"line {step.Line}: type {target} \"{LogMask.Hidden}\""
            : step.ToString();
    }

    /// <summary>The program's exit code once the player is finished: 0 when every step passed.</summary>
    public int Report()
    {
        if (Player.Succeeded)
        {
            Console.WriteLine("[script] every step passed");
            return 0;
        }
        if (Player.Failure is { } failure)
        {
            Console.Error.WriteLine(failure.ToString());
            return 1;
        }
        Console.Error.WriteLine($"[script] the program closed during {Player.CurrentStep?.ToString() ?? "the script"}");
        return 1;
    }
}
