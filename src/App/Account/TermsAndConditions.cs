/*
 * Shows the terms in a scrolling list and reports a choice to the registration screen when one is
 * offered. The same three buttons serve both uses: HideAndUnhideButtons picks the pair or the
 * single back button, and the caller sets this apart from opening the screen. Activate remembers
 * which screen was current, and _Close, where the buttons and the back key all end, takes this
 * screen down and activates the remembered one again. Accept and decline pass their answer on
 * before closing.
 */
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Account;

/// <summary>
/// The terms of use, shown over the screen that opened them. Registration opens them with accept and
/// decline (<see cref="HideAndUnhideButtons"/> true), whose choice sets its terms toggle; the settings
/// view opens them for reading, with a back button only (false). Closing the screen makes the screen
/// beneath the current one again, so its back key and shortcuts work as before.
/// </summary>
public class TermsAndConditions : ScreenBase
{
    /// <summary>
    /// OnButtonClick tells the buttons apart by these names, so each must stay distinct within the
    /// screen.
    /// </summary>
    public const string AcceptButtonName = "Btn-Accept";
    public const string DeclineButtonName = "Btn-Decline";
    public const string BackButtonName = "Btn-Back";
    public const string TitleName = "Lbl-Header";
    public const string AgreementListName = "Scroll-Agreement";

    public const string TitleText = "Terms and conditions";
    public const string AgreementTitleText = "License agreement";
    public const string ScrollHintText = "Please scroll to the end of the agreement.";
    public const string AcceptText = "Accept";
    public const string DeclineText = "Decline";
    public const string BackText = "Back";

    /// <summary>The terms of use of the panel, paragraph by paragraph.</summary>
    public static readonly IReadOnlyList<string> TermsParagraphs =
    [
        "1. Membership. The panel is open to adults who register with their own e-mail address. One person holds one account; the account cannot be passed on.",
        "2. What you do. As a member you answer diary days and surveys honestly and in your own words, and you scan or type the products you bought. You may stop at any time.",
        "3. Your data. Your answers are used for market research only and are reported in aggregated form, never with your name or address. Your position is recorded only when you allow it, to skip questions about places you have already confirmed.",
        "4. Points and vouchers. Completed surveys earn points, which you can spend on the vouchers offered in the app. Points have no cash value and lapse when the account is closed.",
        "5. Messages. The panel may send you messages about new surveys and your rewards to this device. You can switch them off in the settings of your device.",
        "6. Closing your account. You can close your account at any time through the helpdesk; your personal data are then deleted, except what the law requires us to keep.",
        "7. Changes. When these terms change, the app shows the new terms and asks you to accept them again before you go on.",
    ];

    private Button _acceptBtn = null!;
    private Button _declineBtn = null!;
    private Button _backButton = null!;
    private ScrollList _agreement = null!;
    /// <summary>
    /// Set by Activate and emptied by _Close; null while closed through the screen manager, or when
    /// no other screen was current at opening.
    /// </summary>
    private ScreenBase? _openedFrom;

    /// <summary>
    /// Starts in reading mode, so a caller that wants a choice has to ask for it. The mode is set
    /// after BuildLayout because it touches all three buttons.
    /// </summary>
    public TermsAndConditions() : base(nameof(TermsAndConditions))
    {
        BuildLayout();
        HideAndUnhideButtons(false);
    }

    /// <summary>True while accept and decline are offered (opened from registration).</summary>
    public bool OffersChoice => _acceptBtn.ActiveSelf;

    /// <summary>Accept and decline shown when <paramref name="status"/> is true; the back button alone when it is false.</summary>
    public void HideAndUnhideButtons(bool status)
    {
        // The three calls belong together: OffersChoice reads the mode back from the accept button
        // alone, and there is no separate flag.
        _acceptBtn.SetActive(status);
        _declineBtn.SetActive(status);
        _backButton.SetActive(!status);
    }

    public override void Activate()
    {
        // The screen that was current when the terms opened gets its place back when they close.
        var current = Services.Screens?.CurrentScreen;
        // Taken only while the screen is still down, so it has to precede the base call. A
        // repeated Activate on the open screen keeps the first opener; without the check, this
        // screen would be found as current and the opener lost. If this screen is already current
        // at a first opening, null is kept, so it never reopens itself on closing.
        if (!IsActive) _openedFrom = ReferenceEquals(current, this) ? null : current;
        base.Activate();
    }

    public override void OnShow()
    {
        // The instance is reused, so without this the list would reopen where the last reader left
        // it.
        if (IsActive) _agreement.ScrollToTop();
    }

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed) return;
        switch (pressed.Name)
        {
            case AcceptButtonName:
                // The choice is handed over before closing, so the registration screen already has
                // it when it becomes current again. If that screen is not registered, the choice
                // is dropped with a log entry and the terms still close.
                _Registration()?.AcceptTermsAndConditions(true);
                _Close();
                break;
            case DeclineButtonName:
                _Registration()?.AcceptTermsAndConditions(false);
                _Close();
                break;
            case BackButtonName:
                // Makes no call to registration, so its terms toggle stays as it was.
                _Close();
                break;
        }
    }

    /// <summary>The back key closes the terms without a choice, as the back button does.</summary>
    public override void OnBackKeyPressed()
    {
        Debug.Log("On Back Key - " + GetType().Name);
        _Close();
    }

    /// <summary>
    /// Returns null, after logging, both without a screen manager and without a registered
    /// registration screen; callers must allow for it.
    /// </summary>
    private RegistrationScreen? _Registration()
    {
        var registration = Services.Screens?.GetPanel<RegistrationScreen>();
        if (registration == null) Debug.LogError("Screen RegistrationScreen is not registered: the terms choice goes nowhere.");
        return registration;
    }

    private void _Close()
    {
        var screens = Services.Screens;
        // Without a manager there is no current screen to restore, so the screen only takes itself
        // down.
        if (screens == null)
        {
            Deactivate();
            return;
        }
        // Copied before the field is emptied, since the opener is still needed after the
        // deactivation. Emptying it first means a later opening starts without a stale opener.
        var beneath = _openedFrom;
        _openedFrom = null;
        screens.Deactivate(this);
        // The opener is normally still up beneath the terms, and activating it again makes it the
        // current one. One that was closed in the meantime is not brought back, and null fails the
        // pattern too.
        if (beneath is { IsActive: true }) screens.Activate(beneath);
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        var bar = background.AddChild(AppTheme.HeaderBar(TitleText, TitleName));
        // Finds the label by the name given to HeaderBar one line earlier; both must use
        // TitleName, or Bind receives null.
        LabelBinder.Bind(bar.Find<TextLabel>(TitleName)!, LabelType.TERMS_CONDITIONS);

        // The insets keep the card clear of its neighbours: the top one adds 16 to the header's
        // height, the bottom one leaves room for the button row.
        var card = background.AddChild(new Panel("Card")
        {
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            Anchor = Anchors.Fill(new Thickness(16, AppTheme.HeaderHeight + 16, 16, AppTheme.ButtonHeight + 40)),
            ChildLayout = ChildLayout.Vertical,
            Padding = new Thickness(16, 14),
            Spacing = 6,
        });
        card.AddChild(LabelBinder.Bind(
            AppTheme.Label("Lbl-AgreementTitle", AgreementTitleText, AppTheme.TitleSize, FontStyle.Bold, TextAlign.Left, AppTheme.Text), LabelType.LICENSE_AGREEMENT));
        card.AddChild(LabelBinder.Bind(
            AppTheme.Label("Lbl-ScrollHint", ScrollHintText, AppTheme.SmallSize, FontStyle.Italic, TextAlign.Left, AppTheme.MutedText), LabelType.SCROLL_AGREEMENT));
        // Takes the height the two labels leave in the card, so longer terms scroll instead of
        // pushing the card's edge.
        _agreement = card.AddChild(new ScrollList(AgreementListName) { Height = Size.Stretch(), Spacing = 12, Padding = new Thickness(0, 8) });
        // Text and translation key are paired by index, so TextKeys.TermsParagraphs needs the same
        // order and at least as many entries. The seven paragraphs become Lbl-Terms-1 to
        // Lbl-Terms-7; an eighth without a key would throw here, while the screen is being
        // constructed.
        for (var i = 0; i < TermsParagraphs.Count; i++)
            _agreement.AddChild(AppTexts.Bind(AppTheme.Label("Lbl-Terms-" + (i + 1), TermsParagraphs[i], AppTheme.SmallSize + 1, FontStyle.Regular,
                TextAlign.Left, AppTheme.Text), TextKeys.TermsParagraphs[i]));

        var row = background.AddChild(new UIObject("Row-Buttons")
        {
            Anchor = Anchors.Bottom(AppTheme.ButtonHeight, 20),
            ChildLayout = ChildLayout.Horizontal,
            Padding = new Thickness(16, 0),
            Spacing = 12,
        });
        _declineBtn = row.AddChild(LabelBinder.Bind(AppTheme.QuietButton(DeclineButtonName, DeclineText), LabelType.DECLINE));
        _acceptBtn = row.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(AcceptButtonName, AcceptText), LabelType.ACCEPT));
        _backButton = row.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, BackText), LabelType.BACK));
        // All three are set to stretch because the row shows either two of them or one, depending
        // on the mode.
        foreach (var button in new[] { _declineBtn, _acceptBtn, _backButton })
        {
            button.Width = Size.Stretch();
            button.Clicked += OnButtonEventReceived;
        }
    }
}
