namespace PanelDiary.Server.Seed;

/// <summary>Fixed identities of the demo panel, for the README, the desktop program and tests.</summary>
internal static class DemoPanel
{
    public const string DemoEmail = "demo@paneldiary.dev";
    public const string DemoPassword = "Demo#2024";
    public const int DemoRespondentId = 1;
    public const int DemoStartingPoints = 1200;

    public const int DiaryProjectId = 101;
    public const int DemographyProjectId = 102;

    public const int DiarySurveyId = 301;
    public const int DiaryDays = 7;
    public const int DiaryEntriesPerDay = 2;
    public const int DiaryPoints = 50;
    public const int FirstDiaryTriggerId = 1001;

    /// <summary>The diary whose entries are hosted surveys, one a day beside the two in the app.</summary>
    public const int HostedDiarySurveyId = 302;
    public const int HostedDiaryPoints = 30;
    public const int FirstHostedDiaryTriggerId = 1101;

    public const int InAppAdhocSurveyId = 401;
    public const int InAppAdhocTriggerId = 2001;
    public const int InAppAdhocPoints = 100;
    public const int HostedAdhocSurveyId = 402;
    public const int HostedAdhocTriggerId = 2002;
    public const int HostedAdhocPoints = 150;

    public const int CoffeeVoucherId = 501;
    public const int CinemaVoucherId = 502;
    public const int BookshopVoucherId = 503;
}
