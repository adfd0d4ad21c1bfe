using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend;

/// <summary>
/// Keeps refused recordings in a folder for diagnosis: each as "&lt;time&gt;-&lt;random&gt;.zrpl" with a
/// ".json" beside it (reason, player, ticket, claimed score), both written atomically, the oldest removed
/// past a count or a byte bound. Names are made here; nothing the client sent reaches a path.
/// </summary>
public sealed partial class RefusedReplayShelf : IRefusedReplayKeeper
{
    public const string ReplayExtension = ".zrpl";
    public const string NoteExtension = ".json";
    private const string TempPrefix = ".keeping-";

    private readonly object _gate = new();
    private readonly ILogger? _log;
    private bool _failing;

    public RefusedReplayShelf(string folder, int maxCount, long maxBytes, ILogger? log = null)
    {
        Folder = Path.GetFullPath(folder);
        MaxCount = maxCount;
        MaxBytes = maxBytes;
        _log = log;
        Directory.CreateDirectory(Folder);
        foreach (var stale in Directory.EnumerateFiles(Folder, TempPrefix + "*"))
        {
            // Left by a server stopped mid-write: never renamed, so never a kept recording.
            TryDelete(stale);
        }
    }

    public string Folder { get; }

    /// <summary>Refused recordings kept at most (each is two files).</summary>
    public int MaxCount { get; }

    /// <summary>Bytes the kept files may take together.</summary>
    public long MaxBytes { get; }

    public void Keep(RefusedReplay refused)
    {
        lock (_gate)
        {
            try
            {
                var stem = refused.At.UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)
                    + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
                var note = new JsonObject
                {
                    ["refusedAt"] = refused.At.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
                    ["reason"] = refused.Reason,
                    ["player"] = refused.PlayerId,
                    ["ticket"] = refused.TicketId,
                    ["claimedScore"] = refused.ClaimedScore,
                    ["replay"] = stem + ReplayExtension,
                    ["replayBytes"] = refused.Replay.Length,
                    ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(refused.Replay)),
                };
                // The recording first: a note always has its recording beside it.
                WriteAtomically(stem + ReplayExtension, refused.Replay);
                WriteAtomically(stem + NoteExtension, System.Text.Encoding.UTF8.GetBytes(note.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n"));
                Prune();
                if (_failing)
                {
                    _failing = false;
                    _log?.LogInformation("Refused recordings are kept in {Folder} again.", Folder);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Keeping is for diagnosis: the refusal stands either way. One warning until it works again.
                if (!_failing)
                {
                    _failing = true;
                    _log?.LogWarning("A refused recording could not be kept in {Folder}: {Type}: {Message}", Folder, e.GetType().Name, e.Message);
                }
            }
        }
    }

    /// <summary>The kept recordings' stems, oldest first (the names start with the time).</summary>
    public IReadOnlyList<string> Stems() => Groups().Select(g => g.Stem).ToList();

    private void WriteAtomically(string name, byte[] bytes)
    {
        var temp = Path.Combine(Folder, TempPrefix + name);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, Path.Combine(Folder, name));
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes the oldest recordings (both files) until the count and the bytes are within bounds.</summary>
    private void Prune()
    {
        var groups = Groups();
        long bytes = groups.Sum(g => g.Bytes);
        int count = groups.Count;
        foreach (var group in groups)
        {
            if (count <= MaxCount && bytes <= MaxBytes)
            {
                break;
            }

            foreach (var file in group.Files)
            {
                TryDelete(file);
            }

            count--;
            bytes -= group.Bytes;
        }
    }

    private List<(string Stem, List<string> Files, long Bytes)> Groups() =>
        Directory.EnumerateFiles(Folder)
            .Where(f => KeptName().IsMatch(Path.GetFileName(f)))
            .GroupBy(f => Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, g.ToList(), g.Sum(Length)))
            .ToList();

    /// <summary>Only files named as this shelf names them are counted or removed, whatever else the folder holds.</summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"^[0-9]{8}T[0-9]{9}Z-[0-9a-f]{8}\.(zrpl|json)$")]
    private static partial System.Text.RegularExpressions.Regex KeptName();

    private static long Length(string file)
    {
        try
        {
            return new FileInfo(file).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next prune.
        }
    }
}
