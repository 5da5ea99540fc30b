using PanelDiary.App.L10n;

namespace PanelDiary.App;

/// <summary>Seams of the app's composition that tests and the program may set.</summary>
public sealed class AppCompositionOptions
{
    /// <summary>Randomness of the interface (the wait screen's fill target, text choice and waits).</summary>
    public Random Random { get; set; } = new();

    /// <summary>Label texts; "" means no translation, and the English text is used.</summary>
    public Func<LabelType, string> FetchLabel { get; set; } = _ => "";

    public PanelCatalog Catalog { get; set; } = PanelCatalog.CreateDefault();

    /// <summary>
    /// True: only the default and the common screen are made with the interface; every other screen is
    /// made when it is first asked for, or one a frame by <see cref="UIFramework.UIAbstractFactory{T}.MakeNextLater"/>
    /// (the program does that after its first frame, so the first frame waits for two screens, not all).
    /// </summary>
    public bool MakeScreensLater { get; set; }
}
