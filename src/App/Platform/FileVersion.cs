namespace PanelDiary.App.Platform;

/// <summary>What tells one content of a file from the next: its length and its last write time.</summary>
public readonly record struct FileVersion(long Length, DateTime LastWriteUtc);
