/*
 * Shows one voucher code in either of two forms, chosen by the Show overload that is called. The
 * RedeemCode form displays picture, name and expiry and keeps the code panel hidden until a press
 * on the item swaps it with the hint; the string form displays the code panel alone and disables
 * that press. Both forms reuse the controls BuildLayout creates in the constructor, so each
 * overload sets the height and the visibility of the shared parts again. The code is held only in
 * its label, which is also what the clipboard copy reads.
 */
using System.Globalization;
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Rewards;

/// <summary>
/// One bought voucher: picture, name, expiry and its code, hidden until the item's button is pressed and
/// copyable to the clipboard. A code just bought is shown alone, already uncovered.
/// </summary>
public class VoucherWithCodeUIItem : CustomBehaviour
{
    public const string ShowCodeButtonName = "Btn-ShowCode";
    public const string CopyButtonName = "Btn-Copy";
    public const string CodePanelName = "Panel-VoucherCode";
    public const string CodeLabelName = "Lbl-Code";
    public const string NameLabelName = "Lbl-VoucherName";
    public const string ExpiryLabelName = "Lbl-Expiry";
    public const string PictureName = "Img-Voucher";
    public const string ExpiryPrefix = "Valid Upto : ";
    /// <summary>
    /// The item's height with picture, texts and code panel; BuildLayout starts with it and the
    /// RedeemCode form sets it again, since the other form shrinks the item.
    /// </summary>
    private const float FullHeight = 112;
    /// <summary>
    /// Room for the code panel alone, which is 40 high.
    /// </summary>
    private const float CodeOnlyHeight = 60;

    private ImageView _picture = null!;
    private TextLabel _name = null!;
    private TextLabel _code = null!;
    private TextLabel _expiry = null!;
    private Panel _voucherCode = null!;
    private Button _hoverBtn = null!;
    private TextLabel _hint = null!;

    public VoucherWithCodeUIItem() : base("Item-VoucherCode")
    {
        BuildLayout();
    }

    public string CodeText => _code.Text;
    public string NameText => _name.Text;
    public string ExpiryLabelText => _expiry.Text;
    /// <summary>
    /// The panel's own active flag is the only record of whether the code is uncovered;
    /// ToggleVoucherCode reads the same flag, so no second field has to be kept in step.
    /// </summary>
    public bool CodeShown => _voucherCode.ActiveSelf;
    public Button HoverButton => _hoverBtn;
    public ImageView Picture => _picture;

    /// <summary>A bought voucher of the coupons tab: its code covered until pressed.</summary>
    public void Show(RedeemCode redeemCode)
    {
        ArgumentNullException.ThrowIfNull(redeemCode);
        Height = FullHeight;
        // Covering the code and showing the hint belong together: ToggleVoucherCode flips the
        // panel and sets the hint to the opposite. Filling the item again therefore also covers a
        // code that was uncovered before.
        _voucherCode.SetActive(false);
        _hint.SetActive(true);
        _hoverBtn.Interactable = true;
        _picture.SetActive(true);
        VoucherPicture.Show(_picture, redeemCode.voucherImage);
        _name.SetActive(true);
        _name.Text = redeemCode.voucherName ?? "";
        _code.Text = redeemCode.code ?? "";
        _expiry.SetActive(true);
        // The expiry is turned into a date in the time zone of the clock service, so the day shown
        // is the local one.
        _expiry.Text = ExpiryText(redeemCode.validateUpto, Services.Clock.LocalTimeZone);
    }

    /// <summary>A code just bought: only the code, uncovered; the item's button does nothing.</summary>
    public void Show(string code)
    {
        Height = CodeOnlyHeight;
        _voucherCode.SetActive(true);
        _hint.SetActive(false);
        // With the button disabled a press can no longer cover the code, which matters because the
        // hint that explains the press is hidden too.
        _hoverBtn.Interactable = false;
        _picture.SetActive(false);
        _name.SetActive(false);
        _expiry.SetActive(false);
        _code.Text = code ?? "";
    }

    public void ToggleVoucherCode()
    {
        // The first press after the RedeemCode form finds the panel hidden, so show is true: the
        // panel appears and the hint goes. The next press reverses both.
        var show = !_voucherCode.ActiveSelf;
        _voucherCode.SetActive(show);
        _hint.SetActive(!show);
    }

    public void CopyToClipboard()
    {
        // Either a missing loop or a loop without a clipboard ends here with a logged error, and
        // nothing is copied.
        var clipboard = Loop?.Clipboard;
        if (clipboard == null)
        {
            Debug.LogError("No clipboard: the code was not copied");
            return;
        }
        clipboard.SetText(_code.Text);
    }

    /// <summary>"Valid Upto : " and the device's short date of <paramref name="validateUpto"/> (UTC milliseconds) in <paramref name="zone"/>.</summary>
    public static string ExpiryText(long validateUpto, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        // Values outside the range of DateTimeOffset throw ArgumentOutOfRangeException.
        var utc = DateTimeOffset.FromUnixTimeMilliseconds(validateUpto);
        // The conversion can move the date across midnight: 86399000 is 1 January 1970, 23:59:59
        // UTC, which in a zone two hours ahead is already 2 January. Formatting the UTC value
        // instead would show the wrong day there.
        var local = TimeZoneInfo.ConvertTime(utc, zone);
        return ExpiryPrefix + local.DateTime.ToString("d", CultureInfo.CurrentCulture);
    }

    private void BuildLayout()
    {
        Height = FullHeight;
        // The disabled colour equals the normal one, so the card of a code just bought does not
        // look greyed out although its button is off.
        _hoverBtn = AddChild(new Button(ShowCodeButtonName)
        {
            BackgroundColor = AppTheme.Surface,
            PressedColor = AppTheme.Quiet,
            DisabledColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
        });
        _hoverBtn.Clicked += ToggleVoucherCode;
        // The texts lie over the button without taking presses, so a press anywhere but on copy toggles the code.
        var row = AddChild(new UIObject("Row")
        {
            ChildLayout = ChildLayout.Horizontal,
            CrossAlignment = Align.Center,
            Padding = new Thickness(10, 8),
            Spacing = 10,
        });
        _picture = row.AddChild(new ImageView(PictureName) { Width = 96, Height = 56, PreserveAspect = true, RaycastTarget = false });
        var texts = row.AddChild(new UIObject("Texts") { Width = Size.Stretch(), ChildLayout = ChildLayout.Vertical, Spacing = 4 });
        _name = texts.AddChild(AppTheme.Label(NameLabelName, "", AppTheme.BodySize, FontStyle.Bold));
        _expiry = texts.AddChild(AppTheme.Label(ExpiryLabelName, "", AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left, AppTheme.MutedText));
        _hint = texts.AddChild(AppTexts.Bind(AppTheme.Label("Lbl-ShowCodeHint", "", AppTheme.SmallSize, FontStyle.Italic, TextAlign.Left,
            AppTheme.Primary), TextKeys.ShowCodeHint));
        _voucherCode = texts.AddChild(new Panel(CodePanelName)
        {
            BackgroundColor = AppTheme.Background,
            ChildLayout = ChildLayout.Horizontal,
            CrossAlignment = Align.Center,
            Padding = new Thickness(8, 4),
            Spacing = 8,
            Height = 40,
        });
        _code = _voucherCode.AddChild(AppTheme.Label(CodeLabelName, "", AppTheme.BodySize, FontStyle.Bold));
        _code.Width = Size.Stretch();
        _code.VerticalAlignment = VerticalAlign.Middle;
        // The copy button is a child of the code panel, so it appears and disappears with the
        // code.
        var copy = _voucherCode.AddChild(AppTexts.Bind(AppTheme.QuietButton(CopyButtonName, ""), TextKeys.CopyCode));
        copy.Width = 72;
        copy.Height = 32;
        copy.Clicked += CopyToClipboard;
        // The copy button is left out of this list, so it still takes its own presses; the picture
        // was already excluded when it was created.
        foreach (var part in new UIObject[] { _name, _expiry, _hint, _code, _voucherCode }) part.RaycastTarget = false;
    }
}
