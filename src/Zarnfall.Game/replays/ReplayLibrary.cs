using System.Globalization;
using System.Text.RegularExpressions;

namespace Zarnfall.Replays;

/// <summary>One replay in the library, as its file name tells it (nothing is read to list them).</summary>
public sealed record ReplayEntry(string Path, DateTimeOffset RecordedAt, bool Classic, int Score, int Seconds);

/// <summary>
/// The replays/ folder of the data folder: each finished game as one file, written atomically; the last
/// <see cref="KeepLast"/> games are kept and so is every game that set a personal best in its mode.
/// </summary>
public sealed partial class ReplayLibrary(string folder)
{
    public const int KeepLast = 50;
    public const string Extension = ".zrpl";

    public string Folder { get; } = folder;

    public static ReplayLibrary InDataFolder(string dataFolder) => new(Path.Combine(dataFolder, "replays"));

    /// <summary>Writes <paramref name="file"/> (temp file, flushed, renamed over), prunes the folder, and returns the path.</summary>
    public string Save(ReplayFile file)
    {
        Directory.CreateDirectory(Folder);
        string name = string.Create(CultureInfo.InvariantCulture,
            $"{file.RecordedAt.UtcDateTime:yyyyMMdd-HHmmssfff}-{(file.Mode == 0 ? "classic" : "challenge")}-{file.Score}-{(int)Math.Round(file.GameSeconds)}s{Extension}");
        string path = WriteAtomically(Folder, name, file.ToBytes());
        Prune();
        return path;
    }

    /// <summary>Writes <paramref name="bytes"/> as <paramref name="name"/> in <paramref name="folder"/> (made if missing): temp file, flushed, renamed over.</summary>
    public static string WriteAtomically(string folder, string name, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        string temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>The replays, newest first.</summary>
    public IReadOnlyList<ReplayEntry> List()
    {
        if (!Directory.Exists(Folder))
        {
            return Array.Empty<ReplayEntry>();
        }
        var list = new List<ReplayEntry>();
        foreach (string path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            var m = NamePattern().Match(Path.GetFileName(path));
            if (m.Success && DateTime.TryParseExact(m.Groups[1].Value, "yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
                && int.TryParse(m.Groups[3].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int score)
                && int.TryParse(m.Groups[4].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds))
            {
                list.Add(new ReplayEntry(path, new DateTimeOffset(at, TimeSpan.Zero), m.Groups[2].Value == "classic", score, seconds));
            }
        }
        list.Sort((a, b) => b.RecordedAt.CompareTo(a.RecordedAt) is int c && c != 0 ? c : string.CompareOrdinal(b.Path, a.Path));
        return list;
    }

    /// <summary>Deletes every replay that is neither among the last <see cref="KeepLast"/> nor a personal best when it was played.</summary>
    public void Prune()
    {
        var all = List();
        var keep = new HashSet<string>(all.Take(KeepLast).Select(e => e.Path), StringComparer.Ordinal);
        foreach (bool classic in new[] { true, false })
        {
            int best = -1;
            foreach (var e in all.Where(e => e.Classic == classic).Reverse())
            {
                if (e.Score > best)
                {
                    best = e.Score;
                    keep.Add(e.Path);
                }
            }
        }
        foreach (var e in all)
        {
            if (!keep.Contains(e.Path))
            {
                try
                {
                    File.Delete(e.Path);
                }
                catch (IOException)
                {
                    // Open elsewhere: the next save prunes it.
                }
            }
        }
    }

    [GeneratedRegex(@"^(\d{8}-\d{9})-(classic|challenge)-(\d{1,10})-(\d{1,7})s\.zrpl$")]
    private static partial Regex NamePattern();
}
