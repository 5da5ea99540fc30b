using PanelDiary.App.L10n;
using UIFramework;

namespace PanelDiary.App.Account;

/// <summary>Entry of the one-time password sent to a registering respondent.</summary>
public class OTPValidationScreen : ScreenBase
{
    public const string TitleText = "OTP verification";

    public OTPValidationScreen() : base(nameof(OTPValidationScreen))
    {
        StartupPlaceholderLayout.Build(this, LabelType.OTP_VERIFICATION, TitleText);
    }
}
