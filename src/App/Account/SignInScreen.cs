using PanelDiary.App.L10n;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Account;

/// <summary>Sign-in of a respondent. Its back button and the back key return to the screen it was reached from.</summary>
public class SignInScreen : ScreenBase
{
    public const string BackButtonName = "Btn-Back";
    public const string TitleText = "Sign in";

    public SignInScreen() : base(nameof(SignInScreen))
    {
        StartupPlaceholderLayout.Build(this, LabelType.LOGIN, TitleText);
        var back = AddChild(AppTheme.QuietButton(BackButtonName, "Back"));
        back.Anchor = Anchors.Bottom(AppTheme.ButtonHeight, 24);
        LabelBinder.Bind(back, LabelType.BACK);
        back.Clicked += OnButtonEventReceived;
    }

    public override void OnButtonClick(object button)
    {
        if (button is UIObject { Name: BackButtonName }) _GoBack();
    }

    public override void OnBackKeyPressed()
    {
        PanelDiary.Engine.Debug.Log("On Back Key - " + GetType().Name);
        _GoBack();
    }

    private void _GoBack()
    {
        if (BackBtnManager.Instance != null) BackBtnManager.Instance.OnBackBtnClick(this);
        else Deactivate();
    }
}
