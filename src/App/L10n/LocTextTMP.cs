namespace PanelDiary.App.L10n;

/// <summary>A rich screen text of the shared screen layer (headers, alerts), localized from the resource texts.</summary>
public class LocTextTMP : BaseLocText
{
    public LocTextTMP(string name, string key, TextFormat options = TextFormat.DEFAULT) : base(name, key, options)
    {
        RichText = true;
    }

    public override void LocalizeText() => Text = LocalizedValue();
}
