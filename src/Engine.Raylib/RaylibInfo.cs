/*
 * Declares an empty static class with no members or state.
 */
namespace PanelDiary.Engine.Raylib;

internal static class RaylibInfo
{
}
