/*
 * Lays out one cart row with three labels in the constructor and fills them in Show, which has to
 * be called before the row displays anything.
 */
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Rewards;

/// <summary>One line of the cart: the voucher's name, its price times the quantity, and their product.</summary>
public class PurchasedItemUIItem : CustomBehaviour
{
    public const string NameLabelName = "Lbl-Name";
    public const string QuantityLabelName = "Lbl-QuantityXPoints";
    public const string TotalLabelName = "Lbl-TotalPoints";

    private TextLabel _lblName = null!;
    private TextLabel _quantityXpoints = null!;
    private TextLabel _totalPoints = null!;

    public PurchasedItemUIItem() : base("Item-CartLine")
    {
        var row = AddChild(new Panel("Row")
        {
            BackgroundColor = AppTheme.Surface,
            ChildLayout = ChildLayout.Horizontal,
            CrossAlignment = Align.Center,
            Padding = new Thickness(12, 6),
            Spacing = 8,
        });
        Height = 44;
        _lblName = row.AddChild(AppTheme.Label(NameLabelName, "", AppTheme.SmallSize + 1, FontStyle.Bold));
        // The name takes whatever width the two fixed columns leave, so quantities and totals line
        // up from row to row.
        _lblName.Width = Size.Stretch();
        _quantityXpoints = row.AddChild(AppTheme.Label(QuantityLabelName, "", AppTheme.SmallSize, FontStyle.Regular, TextAlign.Right, AppTheme.MutedText));
        _quantityXpoints.Width = 80;
        _totalPoints = row.AddChild(AppTheme.Label(TotalLabelName, "", AppTheme.SmallSize + 1, FontStyle.Bold, TextAlign.Right));
        _totalPoints.Width = 64;
    }

    public string NameText => _lblName.Text;
    public string QuantityText => _quantityXpoints.Text;
    public string TotalText => _totalPoints.Text;

    /// <summary>
    /// Overwrites all three texts and keeps no other state, so a repeated call simply replaces the
    /// line.
    /// </summary>
    public void Show(string name, int points, int count)
    {
        _lblName.Text = name;
        // For 150 points and a count of 2 this reads "150 x 2", price first.
        _quantityXpoints.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} x {1}", points, count);
        // Widening to long before multiplying keeps a product beyond the int range exact: 2000000
        // times 2000 shows 4000000000 instead of wrapping round.
        _totalPoints.Text = ((long)points * count).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
