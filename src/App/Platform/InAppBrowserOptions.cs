namespace PanelDiary.App.Platform;

/// <summary>How the in-app browser presents a page; every option not given keeps its default.</summary>
public sealed record InAppBrowserOptions
{
    /// <summary>The caption of the button that closes the browser.</summary>
    public string BackButtonCaption { get; init; } = "Back";

    /// <summary>The options hosted surveys open with: the back button captioned "Close", the rest at their defaults.</summary>
    public static InAppBrowserOptions HostedSurvey { get; } = new() { BackButtonCaption = "Close" };
}
