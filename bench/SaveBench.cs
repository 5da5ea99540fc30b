/*
 * Measures what each flush adds to an atomic file replace by running the same write against three
 * versions of one data folder. Run writes the same text to the same path through the real folder
 * and two SkippingFolder wrappers, which pass everything on except the flushes. Times are kept per
 * version in round order, because the closing ratios pair the writes of the same round. The
 * temporary folder is removed even when a write throws.
 */
using PanelDiary.Desktop.Platform;
using System.Diagnostics;
using PanelDiary.App.Platform;

namespace PanelDiary.Bench;

/// <summary>
/// What durability costs one answer save: a 2 KB atomic replace with the file and the folder flushed
/// (as the app does), with the file flushed only, and with no flush at all, run interleaved
/// (A, B, C, A, B, C, ...). Prints the medians and the median of the per-round ratios; asserts nothing.
/// </summary>
public static class SaveBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 200;
        var data = Path.Combine(Path.GetTempPath(), "paneldiary-bench-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            var local = new LocalDataFolder(data);
            local.CreateFolder("Resources/1/createQuestionnaireResponse");
            const string path = "Resources/1/createQuestionnaireResponse/Answers-2021001-1.txt";
            // Entries 0 to 39 make 1,774 characters, all ASCII, so the length printed below as
            // bytes is also the size in UTF-8.
            var answer = "{\"questionAnswerList\":[" + string.Join(',', Enumerable.Range(0, 40).Select(i =>
                "{\"questionId\":" + i + ",\"answer\":\"Tea, two packs\"}")) + "]}";
            // The app's own way must stay first: the ratios below divide the times at index 0 by
            // those of each later entry.
            var kinds = new (string Name, IDataFolder Folder)[]
            {
                ("file and folder flushed (the app)", local),
                ("file flushed, folder not", new SkippingFolder(local, skipFileFlush: false)),
                ("nothing flushed", new SkippingFolder(local, skipFileFlush: true)),
            };
            var times = kinds.Select(_ => new List<double>()).ToArray();
            // One unmeasured write each, so the file already exists and each timed write replaces
            // it.
            foreach (var (_, folder) in kinds) AtomicFile.WriteAllText(folder, path, answer);
            for (var i = 0; i < rounds; i++)
            {
                // Taking turns within a round spreads any slow spell of the disk over all three
                // versions.
                for (var k = 0; k < kinds.Length; k++)
                {
                    var watch = Stopwatch.StartNew();
                    AtomicFile.WriteAllText(kinds[k].Folder, path, answer);
                    times[k].Add(watch.Elapsed.TotalMilliseconds);
                }
            }

            Console.WriteLine($"answer save of {answer.Length} bytes, {rounds} interleaved rounds, folder sync works: {local.FolderSyncWorks}");
            for (var k = 0; k < kinds.Length; k++)
            {
                // Sorts a copy, leaving times[k] in round order for the ratios. With 200 rounds
                // the p95 is index 190, the 191st smallest.
                var sorted = times[k].Order().ToList();
                Console.WriteLine($"  {kinds[k].Name,-36} median {_Median(times[k]):0.000} ms, p95 {sorted[(int)(sorted.Count * 0.95)]:0.000} ms, max {sorted[^1]:0.000} ms");
            }
            for (var k = 1; k < kinds.Length; k++)
            {
                // Entry i of both lists comes from round i, so each ratio compares neighbouring
                // writes. A ratio of 3.00 means the app's save took three times as long.
                var ratios = times[0].Zip(times[k], (a, b) => a / b).ToList();
                Console.WriteLine($"  ratio app / {kinds[k].Name,-26} {_Median(ratios):0.00}, spread {ratios.Min():0.00} to {ratios.Max():0.00}");
            }
            return 0;
        }
        finally
        {
            // The folder may not exist yet if the setup itself failed.
            try { Directory.Delete(data, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// Sorts a copy and needs at least one value. An even count gives the mean of the middle two:
    /// 1, 2, 3, 10 gives 2.5.
    /// </summary>
    private static double _Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    // The same folder with the flushes left out: the baseline that shows what each flush costs.
    private sealed class SkippingFolder(LocalDataFolder inner, bool skipFileFlush) : IDataFolder
    {
        public string Path => inner.Path;
        public string FullPath(string path) => inner.FullPath(path);
        public bool FileExists(string path) => inner.FileExists(path);
        public bool FolderExists(string path) => inner.FolderExists(path);
        public void CreateFolder(string path) => inner.CreateFolder(path);
        public IReadOnlyList<string> ListFiles(string folder) => inner.ListFiles(folder);
        public IReadOnlyList<string> ListFolders(string folder) => inner.ListFolders(folder);
        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);
        public string ReadAllText(string path) => inner.ReadAllText(path);
        public Stream CreateNewFile(string path) => inner.CreateNewFile(path);
        public Stream OpenForAppend(string path) => inner.OpenForAppend(path);
        public void FlushFile(Stream file)
        {
            // Still empties the stream's own buffer, but leaves out the folder's flush.
            if (skipFileFlush) file.Flush();
            else inner.FlushFile(file);
        }
        public void MoveFile(string from, string to, bool overwrite) => inner.MoveFile(from, to, overwrite);
        /// <summary>
        /// Left out in both wrapped versions, so they differ from each other only in FlushFile.
        /// </summary>
        public void FlushFolder(string folder) { }
        public void DeleteFile(string path) => inner.DeleteFile(path);
        public FileVersion? VersionOf(string path) => inner.VersionOf(path);
    }
}
