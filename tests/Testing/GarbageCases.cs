using System.Text;
using System.Text.Json;
using CsCheck;
using PanelDiary.App.Platform;

namespace PanelDiary.Testing;

/// <summary>The cases of the property tests with garbage: which replies or which stored file, changed how.</summary>
public static class GarbageCases
{
    /// <summary>Stored files that the app writes and never reads (a copy for other platforms): nothing moves them aside.</summary>
    public static readonly IReadOnlyList<string> WriteOnly = ["getBarcodeHistory"];

    /// <summary>One or two of the <paramref name="paths"/>, each with a reply mutation.</summary>
    public static Gen<IReadOnlyDictionary<string, Mutation>> Replies(IReadOnlyList<string> paths) =>
        Gen.Select(Gen.Int[0, paths.Count - 1].Array[1, 2], Mutations.Reply.Array[2], (picked, mutations) =>
        {
            var byPath = new Dictionary<string, Mutation>(StringComparer.Ordinal);
            for (var i = 0; i < picked.Length; i++) byPath[paths[picked[i]]] = mutations[i];
            return (IReadOnlyDictionary<string, Mutation>)byPath;
        });

    /// <summary>One of the <paramref name="files"/> (relative paths) with a body mutation.</summary>
    public static Gen<(string File, Mutation Mutation)> Files(IReadOnlyList<string> files) =>
        Gen.Select(Gen.Int[0, files.Count - 1], Mutations.Body, (i, m) => (files[i], m));

    public static string Describe(IReadOnlyDictionary<string, Mutation> mutations) =>
        string.Join(", ", mutations.Select(m => m.Key + ": " + m.Value));

    /// <summary>The stored files below <paramref name="root"/> (relative, "/"-separated, in order), leaving out the camera's pictures.</summary>
    public static List<string> StoredFiles(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("camera/", StringComparison.Ordinal) && !f.StartsWith("home/", StringComparison.Ordinal)
                && !f.StartsWith(Quarantine.FolderName + "/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Changes the file and returns its new content.</summary>
    public static string Mutate(string root, string file, Mutation mutation)
    {
        var path = Path.Combine(root, file);
        var changed = mutation.Apply(File.ReadAllText(path));
        File.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(changed));
        return changed;
    }

    /// <summary>
    /// A stored file that is not JSON after the change must have gone to quarantine with its content, unless
    /// the app never reads its kind; in no case may it still lie where it was.
    /// </summary>
    public static IEnumerable<string> QuarantineProblems(string root, string file, string content)
    {
        if (_IsJson(content)) yield break;
        if (WriteOnly.Any(w => file.Contains(w, StringComparison.Ordinal))) yield break;
        var quarantine = Path.Combine(root, Quarantine.FolderName);
        var moved = Directory.Exists(quarantine)
            && Directory.EnumerateFiles(quarantine, "*", SearchOption.AllDirectories).Any(f => _Holds(f, content));
        var path = Path.Combine(root, file);
        if (File.Exists(path) && _Holds(path, content))
            yield return file + " is not JSON and was left where it was";
        else if (!moved)
            yield return file + " is not JSON and was replaced without being moved to quarantine";
    }

    /// <summary>Whether the app's readers take the bytes as JSON: strict UTF-8, a leading byte-order mark skipped as they skip it.</summary>
    public static bool IsJson(byte[] content)
    {
        var bytes = content.AsSpan();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            var reader = new Utf8JsonReader(bytes);
            while (reader.Read()) { }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool _IsJson(string content) => IsJson(new UTF8Encoding(false).GetBytes(content));

    // Byte for byte: reading text would drop a byte-order mark the content starts with.
    private static bool _Holds(string path, string content) =>
        File.ReadAllBytes(path).AsSpan().SequenceEqual(new UTF8Encoding(false).GetBytes(content));

    public static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
