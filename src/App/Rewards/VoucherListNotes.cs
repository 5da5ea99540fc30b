using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Rewards;

/// <summary>The notes a voucher list shows in place of its items: nothing to list, or no connection to fetch them.</summary>
internal static class VoucherListNotes
{
    private static readonly Thickness _margin = new(24, 32, 24, 24);

    /// <summary>The hidden "nothing to list" note with its label-bound text.</summary>
    public static Panel Empty(UIObject view, string name, string labelName, string text, LabelType label)
    {
        var note = view.AddChild(new Panel(name)
        {
            BackgroundColor = AppTheme.Background,
            Anchor = Anchors.Fill(_margin),
            ChildLayout = ChildLayout.Vertical,
        });
        note.AddChild(LabelBinder.Bind(AppTheme.Label(labelName, text, AppTheme.BodySize, FontStyle.Regular, TextAlign.Center, AppTheme.MutedText), label));
        note.SetActive(false);
        return note;
    }

    /// <summary>The hidden note that the vouchers need a connection.</summary>
    public static TextLabel NeedsConnection(UIObject view, string name)
    {
        var note = view.AddChild(AppTexts.Bind(AppTheme.Label(name, "", AppTheme.BodySize, FontStyle.Regular, TextAlign.Center, AppTheme.MutedText),
            TextKeys.VouchersNeedConnection));
        note.Anchor = Anchors.Fill(_margin);
        note.SetActive(false);
        return note;
    }
}
