/*
 * Starts the app with the host's default options and checks that the welcome screen comes first,
 * draws just the app's name and stays active after the back key.
 */
namespace PanelDiary.App.Tests.Shell;

public class WelcomeScreenTests
{
    [Fact]
    public void The_app_opens_on_the_welcome_screen_with_its_name_and_the_back_key_keeps_it()
    {
        using var app = AppTestHost.Start();
        app.Step();

        Assert.Same(app.Screen<WelcomeScreen>(), app.Screens.CurrentScreen);
        Assert.Equal(["PanelDiary"], app.VisibleTexts);

        app.PressBack();

        Assert.True(app.Screen<WelcomeScreen>().IsActive);
        Assert.True(app.Logged("On Back Key - WelcomeScreen"));
    }
}
