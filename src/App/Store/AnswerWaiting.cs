namespace PanelDiary.App.Store;

/// <summary>
/// One answer file still on the device: its name, the questionnaire it answers (by name where the
/// project's details named it), when the survey was started (local time), its size in bytes and whether
/// the survey was left unfinished (such a file is kept but not sent).
/// </summary>
public sealed record AnswerWaiting(string FileName, int QuestionnaireId, string Survey, DateTime? StartedAt, long SizeBytes, bool InProgress);
