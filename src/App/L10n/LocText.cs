namespace PanelDiary.App.L10n;

/// <summary>A plain screen text (tags shown as written) localized from the resource texts.</summary>
public class LocText : BaseLocText
{
    public LocText(string name, string key, TextFormat options = TextFormat.DEFAULT) : base(name, key, options)
    {
        RichText = false;
    }

    public override void LocalizeText() => Text = LocalizedValue();
}
