using PanelDiary.Engine;

namespace PanelDiary.App;

/// <summary>Helpers on texts.</summary>
public static partial class StringExtensions
{
    /// <summary>Puts <paramref name="text"/> on the system clipboard (of the running frame loop).</summary>
    public static void CopyToClipboard(this string text)
    {
        var clipboard = FrameLoop.Current?.Clipboard;
        if (clipboard == null)
        {
            Debug.LogError("No clipboard: the text was not copied");
            return;
        }
        clipboard.SetText(text);
    }
}
