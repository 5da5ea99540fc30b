namespace PanelDiary.Engine.Raylib;

/// <summary>How the Raylib window is opened: size, title, font, frame rate.</summary>
public sealed class RaylibWindowOptions
{
    /// <summary>Initial client width in window pixels.</summary>
    public int Width { get; init; } = 450;

    /// <summary>Initial client height in window pixels.</summary>
    public int Height { get; init; } = 800;

    public int MinWidth { get; init; } = 225;
    public int MinHeight { get; init; } = 400;
    public string Title { get; init; } = "PanelDiary";

    /// <summary>
    /// A font family name looked up with fontconfig (its bold, italic and bold-italic faces too), or the
    /// path of a font file used for every style.
    /// </summary>
    public string Font { get; init; } = DefaultFont;

    /// <summary>The family used when none is set.</summary>
    public const string DefaultFont = FontLocator.DefaultFamily;

    public int TargetFps { get; init; } = 60;
}
