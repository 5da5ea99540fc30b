/*
 * Checks how the terms panel and the registration screen work together: a choice in the panel sets
 * the screen's terms toggle, and the toggle decides whether the submit button can be used. Each
 * test opens registration from sign-in in a fresh RegistrationApp, opens the terms, leaves them by
 * a button or the back key, and then reads both toggle and button. Frames are stepped after most
 * actions so that panels have opened or closed before they are checked.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Account;

public class TermsTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    /// <summary>
    /// The rows pair both starting states with both buttons. The result follows the button alone:
    /// accepting with the toggle already on leaves it on instead of flipping it, and declining
    /// turns it off.
    /// </summary>
    [Theory]
    [InlineData(false, TermsAndConditions.AcceptButtonName, true)]
    [InlineData(true, TermsAndConditions.AcceptButtonName, true)]
    [InlineData(true, TermsAndConditions.DeclineButtonName, false)]
    [InlineData(false, TermsAndConditions.DeclineButtonName, false)]
    public void Accepting_or_declining_the_terms_sets_the_toggle_and_with_it_whether_registration_can_be_sent(
        bool acceptedBefore, string button, bool acceptedAfter)
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();
        Assert.False(app.Registration.TermsToggle.IsOn);
        Assert.False(app.Registration.SubmitButton.InteractableInHierarchy);
        // Sets the toggle directly, without the terms panel, so that the panel opens over an
        // already accepted state.
        if (acceptedBefore) app.Host.Host.SetToggle(RegistrationScreen.TermsToggleName, true);

        app.Host.Click(RegistrationScreen.TermsOfUseButtonName);
        app.Host.Step();
        Assert.True(app.Terms.IsActive);
        Assert.True(app.Host.Host.IsVisible(TermsAndConditions.AcceptButtonName));
        Assert.True(app.Host.Host.IsVisible(TermsAndConditions.DeclineButtonName));
        Assert.False(app.Terms.Find(TermsAndConditions.BackButtonName)!.ActiveSelf);
        app.Host.ExpectText(TermsAndConditions.TermsParagraphs[0]);

        app.Host.Click(button);
        app.Host.Step();

        Assert.False(app.Terms.IsActive);
        Assert.Equal(acceptedAfter, app.Registration.TermsToggle.IsOn);
        Assert.Equal(acceptedAfter, app.Registration.SubmitButton.InteractableInHierarchy);
        // Registration is the current screen again: its back key works as before.
        Assert.Same(app.Registration, app.Host.CurrentScreen);
        app.Host.PressBack();
        Assert.True(app.Host.IsShown<SignInScreen>());
    }

    [Fact]
    public void In_reading_mode_only_back_is_offered_and_it_closes_the_terms_without_touching_the_toggle()
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();
        app.Host.Host.SetToggle(RegistrationScreen.TermsToggleName, true);

        // The mode is set before the panel is activated, and false hides accept and decline. The
        // panel is activated directly because the terms button on the registration screen opens it
        // with the choice offered.
        app.Terms.HideAndUnhideButtons(false);
        app.Host.Screens.Activate<TermsAndConditions>();
        app.Host.Step();
        Assert.False(app.Terms.OffersChoice);
        Assert.False(app.Terms.Find(TermsAndConditions.AcceptButtonName)!.ActiveSelf);
        Assert.False(app.Terms.Find(TermsAndConditions.DeclineButtonName)!.ActiveSelf);
        // The button is looked up inside the terms panel, so a button of the same name on another
        // screen cannot be clicked by mistake.
        app.Host.Host.Click(app.Terms.Find(TermsAndConditions.BackButtonName)!);
        app.Host.Step();

        Assert.False(app.Terms.IsActive);
        Assert.True(app.Registration.TermsToggle.IsOn);
        Assert.True(app.Registration.SubmitButton.InteractableInHierarchy);
        Assert.Same(app.Registration, app.Host.CurrentScreen);
    }

    [Fact]
    public void The_back_key_closes_the_terms_without_a_choice_and_a_hidden_registration_screen_listens_no_more()
    {
        using var app = RegistrationApp.Start(server.BaseURL);
        app.OpenRegistrationFromSignIn();
        app.Host.Click(RegistrationScreen.TermsOfUseButtonName);
        app.Host.Step();

        // One back press closes just the terms. Registration stays open beneath, and the toggle
        // keeps its off state.
        app.Host.PressBack();
        app.Host.Step();
        Assert.False(app.Terms.IsActive);
        Assert.False(app.Registration.TermsToggle.IsOn);

        // Hidden, the screen drops the toggle's listeners: the toggle no longer drives the button.
        app.Host.Click(RegistrationScreen.BackButtonName);
        app.Host.Step();
        // The toggle is switched on while the screen is hidden. The button's own Interactable flag
        // is read, not the one for the hierarchy, so that the hidden parent does not decide the
        // result.
        app.Registration.AcceptTermsAndConditions(true);
        Assert.False(app.Registration.SubmitButton.Interactable);
        // Shown again, it listens again and starts from the toggle's state.
        app.Host.Screens.Activate<RegistrationScreen>();
        app.Host.Step();
        Assert.True(app.Registration.SubmitButton.Interactable);
        // Switching off once more proves that the listener is attached again, and that the button
        // was not merely set once when the screen was shown.
        app.Registration.AcceptTermsAndConditions(false);
        Assert.False(app.Registration.SubmitButton.Interactable);
    }
}
