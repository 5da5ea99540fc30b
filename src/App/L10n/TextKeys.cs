using System.Reflection;

namespace PanelDiary.App.L10n;

/// <summary>
/// Keys of the app's own resource texts ("Languages/english.json" ...): the texts on screen that no label
/// of the catalogue covers.
/// </summary>
public static class TextKeys
{
    /// <summary>The Continue caption while no label text can be had yet (before the label file is read).</summary>
    public const string Continue = "continue";
    public const string EnvironmentTitle = "environment_title";
    public const string EnvironmentCaption = "environment_caption";
    public const string WorkOffline = "work_offline";
    public const string OfflineNote = "offline_note";
    public const string NoProjects = "no_projects";
    public const string NoRespondentStored = "no_respondent_stored";
    public const string ConfirmPasswordByMail = "confirm_password_by_mail";
    /// <summary>"App Version : {0}", the version filled in.</summary>
    public const string AppVersion = "app_version";
    public const string PickDate = "pick_date";
    public const string DiaryNote = "diary_note";
    public const string SurveysNote = "surveys_note";
    public const string VouchersNeedConnection = "vouchers_need_connection";
    public const string CartTitle = "cart_title";
    public const string CartRedeemedPoints = "cart_redeemed_points";
    public const string CartAvailablePoints = "cart_available_points";
    public const string CartBalancePoints = "cart_balance_points";
    public const string CodesBoughtTitle = "codes_bought_title";
    public const string ShowCodeHint = "show_code_hint";
    public const string CopyCode = "copy_code";
    public const string AnswersWaitingNone = "answers_waiting_none";
    public const string AnswersWaitingOne = "answers_waiting_one";
    /// <summary>"{0} answers waiting to be sent", the count filled in.</summary>
    public const string AnswersWaitingMany = "answers_waiting_many";
    public const string ExportLogs = "export_logs";
    public const string ExportFolder = "export_folder";
    public const string ExportSave = "export_save";
    public const string ExportCancel = "export_cancel";
    public const string LogsExported = "logs_exported";
    /// <summary>"The logs were saved as\n{0}", the zip's path filled in.</summary>
    public const string LogsSavedAs = "logs_saved_as";
    public const string ExportFailed = "export_failed";
    public const string ExportNoFolder = "export_no_folder";
    /// <summary>"The folder {0} does not exist.", the folder filled in.</summary>
    public const string ExportFolderMissing = "export_folder_missing";
    public const string ExportNoFiles = "export_no_files";
    /// <summary>"The logs cannot be written to {0}: {1}", the zip's path and the system's reason filled in.</summary>
    public const string ExportCannotWrite = "export_cannot_write";
    public const string ExportUnavailable = "export_unavailable";
    /// <summary>"Last answer accepted: {0}", the local time filled in.</summary>
    public const string LastAnswerAccepted = "last_answer_accepted";
    public const string NoAnswerAccepted = "no_answer_accepted";
    /// <summary>"and {0} more", the answers waiting beyond the listed ones.</summary>
    public const string AnswersMore = "answers_more";
    /// <summary>Shown when a questionnaire cannot be run on this device (the reason goes to the log).</summary>
    public const string SurveyCannotOpen = "survey_cannot_open";
    /// <summary>The question whether an interrupted questionnaire goes on.</summary>
    public const string ResumeHeader = "resume_header";
    /// <summary>"You started this survey at {0} ...", the local start time filled in.</summary>
    public const string ResumeBody = "resume_body";

    /// <summary>The terms of use, one key per paragraph, in order.</summary>
    public static readonly IReadOnlyList<string> TermsParagraphs =
        ["terms_1", "terms_2", "terms_3", "terms_4", "terms_5", "terms_6", "terms_7"];

    /// <summary>Every key the app shows a text of.</summary>
    public static IReadOnlyList<string> All { get; } = typeof(TextKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .Concat(TermsParagraphs)
        .ToList();
}
