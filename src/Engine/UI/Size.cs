namespace PanelDiary.Engine.UI;

/// <summary>The width or height of an object inside a stack. A float converts to a fixed size.</summary>
public readonly record struct Size(SizeKind Kind, float Value)
{
    public static readonly Size Auto = new(SizeKind.Auto, 0);
    public static readonly Size Preferred = new(SizeKind.Preferred, 0);
    public static Size Fixed(float units) => new(SizeKind.Fixed, units);
    public static Size Stretch(float weight = 1) => new(SizeKind.Stretch, weight);

    public static implicit operator Size(float units) => Fixed(units);

    public override string ToString() => Kind switch
    {
        SizeKind.Fixed => Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SizeKind.Stretch => $"Stretch({Value})",
        _ => Kind.ToString(),
    };
}
