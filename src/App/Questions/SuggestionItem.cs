using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>One suggestion under a field: a button showing the word; pressing it puts the word into the field.</summary>
public class SuggestionItem : Button
{
    public static readonly Color HighlightColor = new(0xD6, 0xE4, 0xF7);

    /// <summary>For copies made by the pool.</summary>
    public SuggestionItem() : base(nameof(SuggestionItem)) { }

    /// <summary>The template the pool copies.</summary>
    public static SuggestionItem Template()
    {
        var item = new SuggestionItem
        {
            Height = 40,
            BackgroundColor = AppTheme.Surface,
            PressedColor = AppTheme.QuietPressed,
            OutlineColor = AppTheme.Outline,
            Padding = new Thickness(12, 0),
        };
        item.Text = "";
        var caption = item.m_Text;
        caption.FontSize = AppTheme.BodySize;
        caption.Color = AppTheme.Text;
        caption.Alignment = TextAlign.Left;
        caption.VerticalAlignment = VerticalAlign.Middle;
        return item;
    }

    /// <summary>The word shown.</summary>
    public TextLabel m_Text => Label!;

    /// <summary>The item's button (the item itself).</summary>
    public Button m_Btn => this;

    public void SetText(string text) => Text = text;

    /// <summary>Shown as the one Up and Down have reached.</summary>
    public bool Highlighted
    {
        get => BackgroundColor == HighlightColor;
        set
        {
            BackgroundColor = value ? HighlightColor : AppTheme.Surface;
            OutlineColor = value ? AppTheme.Primary : AppTheme.Outline;
        }
    }

    protected override void OnClick()
    {
        base.OnClick();
        GetComponentInParent<AutoSuggestionHandler>()?.UpdateSuggestionText(m_Text.Text);
    }
}
