using System.Text.Json;

namespace PanelDiary.Server.Tests;

/// <summary>JSON helpers for the member-name and member-order checks.</summary>
public static class Json
{
    public static string[] Names(this JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();

    public static void HasMembers(JsonElement element, params string[] names) => Assert.Equal(names, element.Names());
}
