using PanelDiary.Engine;
using PanelDiary.Engine.Scripting;

namespace PanelDiary.Desktop;

/// <summary>
/// A <c>--script</c> run on the program's loop: the player with its steps echoed to the console, and the
/// report at its end (the failing step, why, and what was on screen).
/// </summary>
internal sealed class ScriptRun
{
    private readonly FrameLoop _loop;

    private ScriptRun(ScriptPlayer player, FrameLoop loop)
    {
        Player = player;
        _loop = loop;
    }

    public ScriptPlayer Player { get; }

    public static ScriptRun Start(UiScript script, FrameLoop loop, Action<string> captureNextFrame)
    {
        var player = new ScriptPlayer(script, loop, captureNextFrame);
        player.StepStarted += step => Console.WriteLine($"[script] {Shown(step, loop)}");
        return new ScriptRun(player, loop);
    }

    /// <summary>
    /// The step as the console shows it: what is typed into a password field, or into a field named for a
    /// password or a one-time password, is masked, as in every log line.
    /// </summary>
    internal static string Shown(ScriptStep step, FrameLoop loop)
    {
        if (step.Kind != ScriptStepKind.Type || step.Target is not { IsText: false } target) return step.ToString();
        var field = loop.Root.Find<PanelDiary.Engine.UI.InputField>(target.Value);
        var secret = field?.ContentType == PanelDiary.Engine.UI.ContentType.Password
            || target.Value.Contains("password", StringComparison.OrdinalIgnoreCase)
            || target.Value.Contains("otp", StringComparison.OrdinalIgnoreCase);
        return secret ? $"line {step.Line}: type {target} \"{LogMask.Hidden}\"" : step.ToString();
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
            // The failing line is shown as its echo was, so a typed password stays masked here too.
            Console.Error.WriteLine($"Script step failed at {Shown(failure.Step, _loop)}\n{failure.Problem}\n{failure.Screen}");
            return 1;
        }
        Console.Error.WriteLine($"[script] the program closed during {(Player.CurrentStep is { } step ? Shown(step, _loop) : "the script")}");
        return 1;
    }
}
