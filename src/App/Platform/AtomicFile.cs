using System.Text;

namespace PanelDiary.App.Platform;

/// <summary>
/// Replaces files in one step: the new content goes to a temporary file in the same folder, is flushed
/// to disk and is then renamed over the old file. Readers see the old file or the new one, never a
/// half-written one, and a failed write leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>Extension of the temporary files; they never carry a store file's extension.</summary>
    public const string TempExtension = ".tmp";

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="content"/> as UTF-8 (no byte-order mark) over <paramref name="path"/>.</summary>
    public static void WriteAllText(string path, string content)
    {
        var bytes = _utf8.GetBytes(content);
        Write(path, stream => stream.Write(bytes, 0, bytes.Length));
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="writeContent"/> writes. When the
    /// callback or the rename fails, the temporary file is removed and the error reaches the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> writeContent)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)
            ?? throw new IOException("Cannot write " + fullPath + ": it has no parent folder.");
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException("Cannot write " + fullPath + ": folder " + folder + " does not exist.");

        var tempPath = Path.Combine(folder, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + TempExtension);
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { /* the original error matters more than a leftover temp file */ }
        catch (UnauthorizedAccessException) { }
    }
}
