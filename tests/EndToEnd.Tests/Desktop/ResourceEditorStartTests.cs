/*
 * Checks that the resource editor option makes the editor the first screen in place of the usual
 * start. The option is parsed on its own, then DesktopApp is started with resourceEditor set, and
 * the screens are inspected after some simulated seconds.
 */
using Localisation.Creator;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App;
using PanelDiary.Desktop;
using PanelDiary.Engine.Headless;

namespace PanelDiary.EndToEnd.Tests.Desktop;

public sealed class ResourceEditorStartTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("paneldiary-editor-start-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void The_resource_editor_option_opens_the_editor_as_the_first_screen_and_no_start_up_sequence()
    {
        Assert.True(StartupOptions.Parse(["--resource-editor"]).ResourceEditor);
        Assert.False(StartupOptions.Parse([]).ResourceEditor);

        // Time moves only when the host advances it, so the run does not depend on the machine's
        // clock.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        using var host = new HeadlessHost(time, time.Advance);
        var settings = SettingsConfigLoader.Load(File.ReadAllText(Scene.SettingsFile));
        using var app = DesktopApp.Start(host.Loop, _data.FullName, Scene.SettingsFile, settings, _ => { }, resourceEditor: true);
        // Four seconds is longer than the welcome screen's wait of three, so a start-up sequence
        // running behind the editor would have reached the environment screen by now.
        host.Advance(4);

        Assert.True(app.App.Screens.GetPanel<LocalisedGen>()!.IsActive);
        // Being active is not enough: the screen manager must also hold the editor as its current
        // screen.
        Assert.Same(app.App.Screens.GetPanel<LocalisedGen>(), app.App.Screens.CurrentScreen);
        Assert.False(app.App.Screens.GetPanel<WelcomeScreen>()!.IsActive);
        Assert.False(app.App.Screens.GetPanel<EnvironmentSelectionScreen>()!.IsActive);
        Assert.True(host.IsVisible(LocalisedGen.AddRowButtonName));
    }
}
