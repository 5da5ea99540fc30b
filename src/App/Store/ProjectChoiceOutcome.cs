namespace PanelDiary.App.Store;

/// <summary>How the choice of a project ended.</summary>
public enum ProjectChoiceOutcome
{
    /// <summary>The respondent is registered to the project; the landing ran.</summary>
    Registered = 0,

    /// <summary>Not registered yet: its first questionnaire (welcome note or demography) was opened.</summary>
    NotRegistered = 1,

    /// <summary>The project's details could not be read (or the choice was not in the list): nothing was changed.</summary>
    Failed = 2,

    /// <summary>
    /// The project's large details file is being parsed off the frame loop (the wait screen shows); the
    /// choice goes on when it is ready and its outcome comes with <see cref="OfflineAPICaller.ProjectChoiceDecided"/>.
    /// </summary>
    Pending = 3,
}
