using System.IO.Compression;
using PanelDiary.App.Platform;

namespace PanelDiary.App.Diagnostics;

/// <summary>
/// Writes the log ring as one zip file into a folder the respondent names, for support: one entry per
/// log file, under its own name. The files are copied with no line written meanwhile; the zip is made
/// off the frame loop and flushed to the disk before it is reported written.
/// </summary>
public static class LogExport
{
    public const string ZipNamePrefix = "PanelDiary-logs-";

    /// <summary>
    /// Raised for an export that cannot be done, with the reason a respondent can act on: the key of its
    /// resource text and the values that go into it (the message is the English text).
    /// </summary>
    public sealed class Failure(string key, params object?[] args)
        : Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, L10n.AppTexts.English[key], args))
    {
        public string Key { get; } = key;
        public object?[] Args { get; } = args;
    }

    /// <summary>
    /// Copies the ring now and writes the zip into <paramref name="folder"/>; returns the zip's full path.
    /// The name carries the local time (<paramref name="localNow"/>); a name in use gets "-2", "-3" and so on.
    /// </summary>
    public static string Write(DebugExporter ring, IDataFolder data, IUserFiles userFiles, string folder, DateTimeOffset localNow)
    {
        ArgumentNullException.ThrowIfNull(ring);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(userFiles);
        if (string.IsNullOrWhiteSpace(folder)) throw new Failure(L10n.TextKeys.ExportNoFolder);
        if (!userFiles.FolderExists(folder)) throw new Failure(L10n.TextKeys.ExportFolderMissing, folder.Trim());
        var files = ring.WhileHeld(() => _ReadRing(data));
        if (files.Count == 0) throw new Failure(L10n.TextKeys.ExportNoFiles);

        var stamp = localNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (var attempt = 1; ; attempt++)
        {
            var path = userFiles.PathOf(folder, ZipNamePrefix + stamp + (attempt == 1 ? "" : "-" + attempt) + ".zip");
            Stream stream;
            try
            {
                stream = userFiles.CreateNewFile(path);
            }
            catch (IOException) when (attempt < 100 && userFiles.FileExists(path))
            {
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new Failure(L10n.TextKeys.ExportCannotWrite, path, e.Message);
            }
            try
            {
                using (stream)
                {
                    using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                    {
                        foreach (var (name, bytes) in files)
                        {
                            using var entry = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                            entry.Write(bytes);
                        }
                    }
                    userFiles.FlushFile(stream);
                }
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A zip cut short is no export: nothing half-written is left behind.
                try { userFiles.DeleteFile(path); }
                catch (IOException) { /* the report below says what failed */ }
                catch (UnauthorizedAccessException) { /* as above */ }
                throw new Failure(L10n.TextKeys.ExportCannotWrite, path, e.Message);
            }
        }
    }

    private static List<(string Name, byte[] Bytes)> _ReadRing(IDataFolder data)
    {
        var files = new List<(string, byte[])>();
        for (var n = 1; n <= DebugExporter.MAX_ALLOWED_LOG_FILE_COUNT; n++)
        {
            var path = DebugExporter.FilePath(n);
            if (data.FileExists(path)) files.Add((DebugExporter.FileName(n), data.ReadAllBytes(path)));
        }
        return files;
    }
}
