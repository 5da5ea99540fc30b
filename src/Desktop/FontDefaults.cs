/*
 * Holds the default font family name as a compile-time constant, visible only inside this
 * assembly.
 */
namespace PanelDiary.Desktop;

internal static class FontDefaults
{
    public const string Family = "DejaVu Sans";
}
