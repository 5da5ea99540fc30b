namespace PanelDiary.Server.Tests;

/// <summary>A server reached under another name, as behind a proxy.</summary>
public sealed class PublicUrlServerFixture : ServerFixture
{
    public const string Address = "https://panel.example.org/dev";

    protected override string? PublicUrl => Address;
}
