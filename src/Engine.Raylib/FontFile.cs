namespace PanelDiary.Engine.Raylib;

/// <summary>A font file on disk and the code points it covers.</summary>
internal sealed record FontFile(string Path, CodePointRanges Coverage);
