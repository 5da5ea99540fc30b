namespace PanelDiary.App.L10n;

/// <summary>A rich screen text placed in a screen's own layout, localized from the resource texts.</summary>
public class LocTextPro : BaseLocText
{
    public LocTextPro(string name, string key, TextFormat options = TextFormat.DEFAULT) : base(name, key, options)
    {
        RichText = true;
    }

    public override void LocalizeText() => Text = LocalizedValue();
}
