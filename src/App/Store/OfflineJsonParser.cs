using System.Globalization;
using System.Text;
using System.Text.Json;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The file store: writes records as JSON files, reads them back, lists and deletes them. Every path is
/// relative to a base folder taken, at each call, from the signed-in respondent and, where asked, the
/// active project: &lt;data&gt;/Resources, &lt;data&gt;/Resources/&lt;respondentId&gt; or
/// &lt;data&gt;/Resources/&lt;respondentId&gt;/&lt;projectId&gt;. Writes replace files atomically; a file that
/// cannot be parsed (or is not UTF-8 text) is moved to &lt;data&gt;/Quarantine and reported through the
/// failure callback. Every file is reached through <see cref="PlatformServices.DataFolder"/>. Store names,
/// file names and the parts of a location are plain names: a letter, digit or underscore first, no
/// separator, no NUL. Everything is synchronous: callbacks have run when a call returns.
/// </summary>
public sealed class OfflineJsonParser : SingletonBase<OfflineJsonParser>
{
    public const string ResourcesFolder = "Resources";

    /// <summary>Failure message of a read whose file holds the JSON literal null.</summary>
    public const string NullDataFailure = "Fail";

    public OfflineJsonParser()
    {
        ComponentName = nameof(OfflineJsonParser);
    }

    /// <summary>The app's file store.</summary>
    public static new OfflineJsonParser Instance => AppServices.Require().Files;

    /// <summary>
    /// Writes <paramref name="data"/> (a string as it is, anything else as JSON) to
    /// &lt;base&gt;/&lt;apiName&gt;/&lt;fileName&gt;.txt, creating the store folder when needed and replacing
    /// an existing file in one step; then registers the store with <see cref="PathLoader.AddResource"/>.
    /// </summary>
    public void _SaveProjectsToFile<T>(T data, string apiName, string fileName, UserInfo.DirectoryType directoryType,
        bool saveToRespondentFolder, bool saveToProjectFolder)
    {
        _CheckName(apiName, nameof(apiName));
        _CheckName(fileName, nameof(fileName));
        var folder = System.IO.Path.Combine(_GetBasePath(saveToRespondentFolder, saveToProjectFolder), apiName);
        _Write(data, System.IO.Path.Combine(folder, fileName + StoreKeys.FileExtension));
        Services.Paths.AddResource(apiName, apiName, fileName + StoreKeys.FileExtension, directoryType);
    }

    /// <summary>
    /// Writes <paramref name="data"/> over the file at the relative location <paramref name="loc"/> in
    /// one step: the way to update a stored record (read it, change it, replace the file). The store
    /// folder is created when needed.
    /// </summary>
    public void _ReplaceFile<T>(T data, string loc, bool saveToRespondentFolder, bool saveToProjectFolder)
    {
        var path = _GetLocation(loc, saveToRespondentFolder, saveToProjectFolder);
        if (loc.EndsWith('/') || loc.EndsWith(System.IO.Path.DirectorySeparatorChar))
            throw new ArgumentException("Store location " + loc + " names a folder, not a file.", nameof(loc));
        _Write(data, path);
    }

    /// <summary>
    /// Reads &lt;base&gt;/&lt;loc&gt; as <typeparamref name="T"/> and calls exactly one callback before returning:
    /// <paramref name="success"/> with the record, or <paramref name="failure"/> with a message when the
    /// file is missing, unreadable (then moved to quarantine) or holds null ("Fail").
    /// </summary>
    public void _ReadData<T>(string loc, Action<T> success, Action<string> failure, bool readFromRespondentFolder,
        bool readFromProjectFolder)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);

        string path;
        try
        {
            path = _GetLocation(loc, readFromRespondentFolder, readFromProjectFolder);
        }
        catch (ArgumentException e)
        {
            Debug.LogError(e.Message);
            failure(e.Message);
            return;
        }
        Debug.Log("<color=white> " + path + " </color>");

        var folder = Services.Device.DataFolder;
        if (!folder.FileExists(path))
        {
            var message = "File not found: " + path;
            Debug.LogError(message);
            failure(message);
            return;
        }

        T? result;
        try
        {
            result = StoreJson.Deserialize<T>(folder.ReadAllText(path));
        }
        catch (JsonException e)
        {
            failure(_QuarantineUnreadable(path, e.Message));
            return;
        }
        catch (DecoderFallbackException e)
        {
            // Decoding would have replaced the bad bytes and a later save would have made that final.
            failure(_QuarantineUnreadable(path, "not UTF-8 text: " + e.Message));
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var message = "Could not read " + path + ": " + e.Message;
            Debug.LogError(message);
            failure(message);
            return;
        }

        if (result is null)
        {
            Debug.Log("Failed");
            failure(NullDataFailure);
            return;
        }
        success(result);
    }

    /// <summary>The full path of the relative location <paramref name="loc"/> in the chosen base folder.</summary>
    public string _GetLocation(string loc, bool getRespondentFolderLocation, bool readFromProjectFolder)
    {
        var basePath = _GetBasePath(getRespondentFolderLocation, readFromProjectFolder);
        _CheckRelativeLocation(loc);
        return System.IO.Path.Combine(basePath, loc);
    }

    /// <summary>Names (with extension) of the ".txt" files in the folder; empty when it does not exist.</summary>
    public List<string> _GetAllFiles(string loc, bool readFromRespondentFolder, bool readFromProjectFolder)
    {
        var path = _GetLocation(loc, readFromRespondentFolder, readFromProjectFolder);
        var folder = Services.Device.DataFolder;
        var names = new List<string>();
        if (!folder.FolderExists(path)) return names;
        foreach (var name in folder.ListFiles(path))
            if (string.Equals(System.IO.Path.GetExtension(name), StoreKeys.FileExtension, StringComparison.Ordinal))
                names.Add(name);
        return names;
    }

    /// <summary>Deletes the file at the relative location when it exists.</summary>
    public void _DeleteFile(string loc, bool readFromRespondentFolder, bool readFromProjectFolder)
    {
        Services.Device.DataFolder.DeleteFile(_GetLocation(loc, readFromRespondentFolder, readFromProjectFolder));
    }

    private string _GetBasePath(bool respondentFolder, bool projectFolder)
    {
        var user = Services.Session;
        var data = Services.Device.DataFolder.Path;
        if (projectFolder && !respondentFolder)
            throw new ArgumentException("A project folder lies inside the respondent folder: ask for the respondent folder too.");

        // Locals only: the store keeps no state between calls.
        var basePath = respondentFolder
            ? System.IO.Path.Combine(data, ResourcesFolder, user.RespondantId.ToString(CultureInfo.InvariantCulture))
            : System.IO.Path.Combine(data, ResourcesFolder);
        if (projectFolder)
        {
            basePath = System.IO.Path.Combine(basePath, user.ProjectId.ToString(CultureInfo.InvariantCulture));
            Debug.Log("Added project path");
        }
        return basePath;
    }

    private static void _Write<T>(T data, string path)
    {
        var store = PlatformServices.DataFolder;
        var folder = System.IO.Path.GetDirectoryName(path)!;
        if (!store.FolderExists(folder))
        {
            Debug.Log(folder);
            store.CreateFolder(folder);
        }
        // Serialise before touching the file, so a record that cannot be written leaves the old file.
        AtomicFile.WriteAllText(store, path, StoreJson.Serialize(data));
    }

    /// <summary>
    /// Before a file is replaced without being read (by a download): when what it holds is not JSON, it is
    /// moved to quarantine first, so nothing unreadable is deleted. Errors of the move reach the caller.
    /// </summary>
    public void SetAsideIfUnreadable(string loc, bool readFromRespondentFolder, bool readFromProjectFolder)
    {
        var folder = Services.Device.DataFolder;
        var path = _GetLocation(loc, readFromRespondentFolder, readFromProjectFolder);
        if (!folder.FileExists(path)) return;
        try
        {
            // A leading byte-order mark is skipped, as the readers of the store skip it.
            var bytes = folder.ReadAllBytes(path).AsSpan();
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            var reader = new Utf8JsonReader(bytes);
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            var movedTo = Quarantine.MoveAside(folder, path, Services.Clock);
            Debug.LogError("Unreadable file " + path + " (" + e.Message + ") moved to " + movedTo + " before it is replaced");
        }
    }

    private static string _QuarantineUnreadable(string path, string reason)
    {
        try
        {
            var movedTo = Quarantine.MoveAside(PlatformServices.DataFolder, path, PlatformServices.Time);
            var message = "Unreadable file " + path + " (" + reason + ") moved to " + movedTo;
            Debug.LogError(message);
            return message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var message = "Unreadable file " + path + " (" + reason + ") could not be moved aside: " + e.Message;
            Debug.LogError(message);
            return message;
        }
    }

    // A store key or file name is one plain path segment. The first character rules out ".", "..",
    // hidden names and the names of the temporary files of atomic writes (which start with ".").
    private static void _CheckName(string name, string what)
    {
        var problem = _NameProblem(name);
        if (problem != null)
            throw new ArgumentException("Store " + what + " \"" + _Shown(name) + "\" is not a plain file name: " + problem + ".", what);
    }

    private static string? _NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        if (name.IndexOf('\0') >= 0) return "it holds a NUL character";
        if (name.IndexOfAny(['/', '\\']) >= 0) return "it holds a path separator";
        if (name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0) return "it holds a character that file names cannot hold";
        if (!(char.IsLetterOrDigit(name[0]) || name[0] == '_')) return "it must start with a letter, a digit or an underscore";
        return null;
    }

    // A relative location is plain names joined by "/", with a trailing "/" for a folder store.
    private static void _CheckRelativeLocation(string? loc)
    {
        if (loc == null) throw new ArgumentException("Store location is null (an unknown store key?).", nameof(loc));
        if (loc.IndexOf('\0') < 0 && System.IO.Path.IsPathRooted(loc))
            throw new ArgumentException("Store location \"" + loc + "\" must be relative to the store folder.", nameof(loc));
        // Only "/" separates: a backslash is a character that no store name holds, on every platform.
        var segments = loc.Split('/');
        var count = segments.Length > 1 && segments[^1].Length == 0 ? segments.Length - 1 : segments.Length;
        for (var i = 0; i < count; i++)
        {
            var problem = segments[i] == ".." ? "it leaves the store folder" : _NameProblem(segments[i]);
            if (problem != null)
                throw new ArgumentException("Store location \"" + _Shown(loc) + "\" is refused: part \"" + _Shown(segments[i])
                    + "\" is not a plain name (" + problem + ").", nameof(loc));
        }
    }

    private static string _Shown(string text) => text.Replace("\0", "\\0", StringComparison.Ordinal);
}
