namespace PanelDiary.App.L10n;

/// <summary>A screen text element whose text the label catalogue can set.</summary>
public interface ILabelTarget
{
    string Text { get; set; }
}
