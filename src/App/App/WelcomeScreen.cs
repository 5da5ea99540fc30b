using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// The first screen: the app's name while start-up runs. Each showing asks for the device permissions,
/// waits <see cref="WaitSeconds"/> and then fixes the server environment: a build bound to one goes on
/// to the splash screen, otherwise the environment screen opens over this one.
/// </summary>
public class WelcomeScreen : ScreenBase
{
    public const string AppNameLabel = "Lbl-AppName";
    public const float WaitSeconds = 3.0f;

    private readonly AndroidPermissionHandler _appPermissionHandler;
    private Coroutine? _sequence;
    private int _showing;

    public WelcomeScreen() : base(nameof(WelcomeScreen))
    {
        BuildLayout();
        _appPermissionHandler = AddChild(new AndroidPermissionHandler());
    }

    /// <summary>How many times the start-up sequence has begun (once per showing).</summary>
    public int SequenceRuns { get; private set; }

    public override void OnShow()
    {
        // Shown again before an earlier showing ended (or while hidden): only the latest showing runs.
        _sequence?.Stop();
        var showing = ++_showing;
        if (!IsActive) return;
        SequenceRuns++;
        _appPermissionHandler.OpenAllPermissions(() => Debug.Log("Permissions requested"));
        _sequence = StartCoroutine(_WaitThenChooseEnvironment(showing));
    }

    public override void OnHide()
    {
        if (IsActive) return;
        _showing++;
        _sequence?.Stop();
        _sequence = null;
    }

    private System.Collections.IEnumerator _WaitThenChooseEnvironment(int showing)
    {
        yield return CurrentLoop!.Seconds(WaitSeconds);
        if (showing != _showing || !IsActive) yield break;
        var settings = Services.Settings;
        var screens = Services.Screens;
        if (settings == null || screens == null)
        {
            Debug.LogError("WelcomeScreen: start-up needs the Settings component and the screen registry.");
            yield break;
        }
        if (settings.IsEnvironmentSpecific)
        {
            EnvironmentSelectionScreen.UseEnvironment(settings, settings.GetSelectedEnv);
            screens.Activate<SplashScreen>();
            screens.Deactivate<WelcomeScreen>(false);
        }
        else
        {
            screens.Activate<EnvironmentSelectionScreen>();
        }
    }

    /// <summary>The start screen stays: there is nothing behind it to go back to.</summary>
    public override void OnBackKeyPressed() => Debug.Log("On Back Key - " + GetType().Name);

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Primary });
        var column = background.AddChild(new UIObject("Content")
        {
            Anchor = Anchors.CenterStrip(80),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 12,
            Padding = new Thickness(24, 0),
        });
        column.AddChild(AppTheme.Label(AppNameLabel, AppInfo.Name, 44, FontStyle.Bold, TextAlign.Center, AppTheme.OnPrimary));
    }
}
