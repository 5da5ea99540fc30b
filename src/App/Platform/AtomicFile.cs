using System.Text;
using System.Text.RegularExpressions;
using PanelDiary.Engine;

namespace PanelDiary.App.Platform;

/// <summary>
/// Replaces files in one step, through the data folder: the new content goes to a temporary file in the
/// same folder, is flushed to disk, is renamed over the old file, and the folder is flushed so that the
/// rename itself lasts. Readers see the old file or the new one, never a half-written one, and a failed
/// write leaves the old file as it was.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Extension of the temporary files; they never carry a store file's extension.</summary>
    public const string TempExtension = ".tmp";

    // Lone surrogates become U+FFFD (the encoder's replacement), so the file always reads back as UTF-8.
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes <paramref name="content"/> as UTF-8 (no byte-order mark) over <paramref name="path"/>. A lone
    /// surrogate in the text is written as U+FFFD, so the file can always be read back.
    /// </summary>
    public static void WriteAllText(IDataFolder folder, string path, string content)
    {
        var bytes = _utf8.GetBytes(content);
        Write(folder, path, stream => stream.Write(bytes, 0, bytes.Length));
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="writeContent"/> writes. When the
    /// callback or the rename fails, the temporary file is removed and the error reaches the caller.
    /// </summary>
    public static void Write(IDataFolder folder, string path, Action<Stream> writeContent)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(writeContent);
        var fullPath = folder.FullPath(path);
        var parent = Path.GetDirectoryName(fullPath)
            ?? throw new IOException("Cannot write " + fullPath + ": it has no parent folder.");
        if (!folder.FolderExists(parent))
            throw new DirectoryNotFoundException("Cannot write " + fullPath + ": folder " + parent + " does not exist.");

        var tempPath = Path.Combine(parent, TempName(Path.GetFileName(fullPath)));
        try
        {
            using (var stream = folder.CreateNewFile(tempPath))
            {
                writeContent(stream);
                folder.FlushFile(stream);
            }
            folder.MoveFile(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(folder, tempPath);
            throw;
        }
        folder.FlushFolder(parent);
    }

    /// <summary>The name of a temporary file for <paramref name="fileName"/>: hidden, unique, never a store file's name.</summary>
    public static string TempName(string fileName) => "." + fileName + "." + Guid.NewGuid().ToString("N") + TempExtension;

    /// <summary>True for names that <see cref="TempName"/> makes, and only those.</summary>
    public static bool IsTempName(string fileName) => _tempName().IsMatch(fileName);

    /// <summary>
    /// Removes the temporary files that writes cut short by a crash left anywhere below the data folder,
    /// logs how many, and returns that number. Files of other names are left alone.
    /// </summary>
    public static int RemoveLeftoverTempFiles(IDataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var removed = 0;
        var failed = 0;
        var pending = new Stack<string>();
        pending.Push(folder.Path);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            try
            {
                foreach (var name in folder.ListFiles(current))
                {
                    if (!IsTempName(name)) continue;
                    try
                    {
                        folder.DeleteFile(Path.Combine(current, name));
                        removed++;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        failed++;
                        Debug.LogWarning("Leftover temporary file " + Path.Combine(current, name) + " cannot be removed: " + e.Message);
                    }
                }
                foreach (var name in folder.ListFolders(current))
                    pending.Push(Path.Combine(current, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Folder " + current + " cannot be searched for leftover temporary files: " + e.Message);
            }
        }
        if (removed > 0 || failed > 0)
            Debug.Log("Removed " + removed + " temporary file" + (removed == 1 ? "" : "s") + " left by interrupted writes in "
                + folder.Path + (failed > 0 ? " (" + failed + " could not be removed)" : "") + ".");
        return removed;
    }

    private static void TryDelete(IDataFolder folder, string path)
    {
        try
        {
            folder.DeleteFile(path);
        }
        catch (IOException) { /* the original error matters more than a leftover temp file */ }
        catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp\z", RegexOptions.CultureInvariant)]
    private static partial Regex _tempName();
}
