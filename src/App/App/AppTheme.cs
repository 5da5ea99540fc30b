/*
 * Holds the shared palette, the sizes and small factory methods from which screens assemble their
 * layouts. Each factory returns a new, unparented element that the caller adds to its own tree,
 * names for look-up and wires to handlers. The two button builders differ in their colours and
 * share StyleCaption, while HeaderBar builds its title through Label. Elements copy these values
 * when built, so no later step here restyles them.
 */
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>The app's look: colours, sizes and builders of the common pieces of a layout.</summary>
public static class AppTheme
{
    public static readonly Color Primary = new(0x1E, 0x5E, 0xB8);
    public static readonly Color PrimaryPressed = new(0x17, 0x4A, 0x91);
    public static readonly Color OnPrimary = Color.White;
    public static readonly Color Surface = Color.White;
    public static readonly Color Background = new(0xF2, 0xF3, 0xF5);
    public static readonly Color Text = new(0x22, 0x28, 0x31);
    public static readonly Color MutedText = new(0x6B, 0x72, 0x80);
    public static readonly Color Outline = new(0xC4, 0xC8, 0xCE);
    /// <summary>
    /// The fourth value is the alpha: 150 of 255 leaves the layer about 59% opaque, so what lies
    /// beneath still shows.
    /// </summary>
    public static readonly Color Dim = new(0, 0, 0, 150);
    public static readonly Color Quiet = new(0xE4, 0xE7, 0xEB);
    public static readonly Color QuietPressed = new(0xCF, 0xD3, 0xD9);

    /// <summary>
    /// Screens also offset their content by this; EnvironmentSelectionScreen starts its column at
    /// 64 + 32 = 96.
    /// </summary>
    public const float HeaderHeight = 64;
    public const float TitleSize = 22;
    public const float BodySize = 18;
    public const float SmallSize = 15;
    public const float ButtonHeight = 48;

    /// <summary>
    /// The colour defaults to null because a Color field cannot be a compile-time default; null
    /// becomes Text.
    /// </summary>
    public static TextLabel Label(string name, string text = "", float size = BodySize, FontStyle style = FontStyle.Regular,
        TextAlign align = TextAlign.Left, Color? color = null) => new(name, text)
    {
        FontSize = size,
        Style = style,
        Alignment = align,
        Color = color ?? Text,
    };

    /// <summary>A filled button in the primary colour with a white caption.</summary>
    public static Button PrimaryButton(string name, string text)
    {
        var button = new Button(name, text)
        {
            BackgroundColor = Primary,
            PressedColor = PrimaryPressed,
            DisabledColor = Outline,
            Height = ButtonHeight,
        };
        StyleCaption(button, OnPrimary);
        return button;
    }

    /// <summary>A quiet grey button with dark text.</summary>
    public static Button QuietButton(string name, string text)
    {
        var button = new Button(name, text)
        {
            BackgroundColor = Quiet,
            PressedColor = QuietPressed,
            DisabledColor = Background,
            Height = ButtonHeight,
        };
        StyleCaption(button, Text);
        return button;
    }

    /// <summary>A coloured bar along the top of a screen with a centred title.</summary>
    public static Panel HeaderBar(string title, string titleName = "Lbl-Header")
    {
        // The name of the title label is a look-up key: EnvironmentSelectionScreen finds
        // "Lbl-Header" to bind its text, so changing the default breaks that.
        var bar = new Panel("HeaderBar")
        {
            BackgroundColor = Primary,
            Anchor = Anchors.Top(HeaderHeight),
            Height = HeaderHeight,
        };
        var label = Label(titleName, title, TitleSize, FontStyle.Bold, TextAlign.Center, OnPrimary);
        label.VerticalAlignment = VerticalAlign.Middle;
        bar.AddChild(label);
        return bar;
    }

    /// <summary>A full-canvas layer that dims what is beneath and takes its presses.</summary>
    public static Panel DimLayer(string name = "Dim") => new(name) { BackgroundColor = Dim, Anchor = Anchors.Fill() };

    private static void StyleCaption(Button button, Color color)
    {
        // Relies on the button having its label already, which is why both builders pass the
        // caption text to the constructor first.
        var caption = button.Label!;
        caption.Color = color;
        caption.FontSize = BodySize;
        caption.Style = FontStyle.Bold;
    }
}
