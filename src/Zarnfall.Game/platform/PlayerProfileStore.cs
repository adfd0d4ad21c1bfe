/*
 * Saves a player profile as a JSON file beside a PEM key file and rebuilds it from the two. Load
 * reads both through TryRead, which checks size, syntax and key before Fill validates the
 * contents; the first problem found travels back as a phrase, and SetAside moves the files away
 * and logs it. Save writes the key once, then replaces the JSON through a temporary file. What
 * Serialize writes must stay acceptable to Fill, or the next load sets the profile aside. Disk
 * errors end in a warning and a null or false result.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Platform;

/// <summary>
/// Keeps a player profile in a folder: "profile.json" (id, name, public key, achievements, scores)
/// and "player-key.pem" (the private key, readable by the owner only). Without a folder it keeps
/// nothing on disk. A profile that cannot be trusted as it stands (corrupt, truncated, hand-edited
/// into nonsense, its key missing, unreadable or not its own) is set aside with one warning and the
/// player starts afresh; the game's preferences are never touched.
/// </summary>
public sealed class PlayerProfileStore
{
    public const string ProfileFile = "profile.json";
    public const string KeyFile = "player-key.pem";
    /// <summary>
    /// Written by Serialize and required by Fill: raising it without teaching Fill the old number
    /// sets existing profiles aside.
    /// </summary>
    private const int Format = 1;
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; a file of exactly that size is still read.
    /// </summary>
    private const long MaxProfileBytes = 1 << 20;

    /// <summary>
    /// The full path is fixed here, so a later change of the working directory does not move the
    /// profile.
    /// </summary>
    public PlayerProfileStore(string? folder) => Folder = folder is null ? null : Path.GetFullPath(folder);

    /// <summary>Where the profile lives; null: in memory only.</summary>
    public string? Folder { get; }

    /// <summary>
    /// Needs a non-null Folder; Load and Save return before using the paths when there is none.
    /// </summary>
    private string ProfilePath => Path.Combine(Folder!, ProfileFile);

    private string KeyPath => Path.Combine(Folder!, KeyFile);

    /// <summary>The profile folder of a named player inside the data folder (the name is never a path).</summary>
    public static string FolderFor(string dataFolder, string playerName)
    {
        // Characters other than ASCII letters and digits become '-', so separators and dots cannot
        // form a path: "Ann/B" gives "ann-b". At most 24 characters are kept.
        var slug = new string(playerName.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').Take(24).ToArray());
        // The hash covers the name as given, so "Ann" and "ann" share a slug but get different
        // folders, as do long names that differ only after the cut.
        string hash = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(playerName)))[..8];
        return Path.Combine(dataFolder, "players", slug + "-" + hash);
    }

    /// <summary>The saved profile, or null when there is none (or it was set aside).</summary>
    public PlayerProfile? Load()
    {
        // Both files missing means a new player and is no problem. If just one is missing, TryRead
        // reports it and the other is set aside.
        if (Folder is null || (!File.Exists(ProfilePath) && !File.Exists(KeyPath)))
        {
            return null;
        }
        string? problem = TryRead(out var profile);
        if (problem is null)
        {
            return profile;
        }
        SetAside(problem);
        return null;
    }

    /// <summary>Writes the profile (and, the first time, its key). False when the disk refused.</summary>
    public bool Save(PlayerProfile profile)
    {
        if (Folder is null)
        {
            return true;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            // The key is written before the profile and an existing key file is left alone,
            // because a profile's key does not change after construction.
            if (!File.Exists(KeyPath))
            {
                WriteOwnerOnly(KeyPath, profile.Key.ExportPkcs8PrivateKeyPem());
            }
            // The new text goes to a temporary file, is flushed to disk and then renamed over the
            // old one, so an interrupted write leaves the previous profile in place.
            // FileMode.Create overwrites a leftover temporary file.
            string tmp = ProfilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize(profile));
                fs.Flush(true);
            }
            File.Move(tmp, ProfilePath, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The player profile could not be saved in '{Folder}': {e.Message}");
            return false;
        }
    }

    private static void WriteOwnerOnly(string path, string text)
    {
        // CreateNew throws an IOException if the file already exists, so a key is not overwritten;
        // Save turns that into a warning and false.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            // The mode is given at creation, so there is no moment when the file exists with wider
            // permissions.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using var fs = new FileStream(path, options);
        fs.Write(System.Text.Encoding.ASCII.GetBytes(text));
        fs.Flush(true);
    }

    /// <summary>
    /// Returns null on success, otherwise a phrase that completes "because ..." in the warning. On
    /// success the returned profile owns the key and disposes it.
    /// </summary>
    private string? TryRead(out PlayerProfile? profile)
    {
        profile = null;
        if (!File.Exists(ProfilePath))
        {
            return "its profile file is missing";
        }
        if (!File.Exists(KeyPath))
        {
            return "its key file is missing";
        }
        byte[] bytes;
        string pem;
        try
        {
            // The length is checked before reading, so an oversized file is not pulled into
            // memory.
            if (new FileInfo(ProfilePath).Length > MaxProfileBytes)
            {
                return "its profile file is too large";
            }
            bytes = File.ReadAllBytes(ProfilePath);
            pem = File.ReadAllText(KeyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it could not be read (" + e.GetType().Name + ")";
        }
        JsonObject root;
        try
        {
            // Valid JSON that is not an object, such as an array or the literal null, is thrown
            // into the same catch as a syntax error.
            root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException();
        }
        catch (JsonException)
        {
            return "its profile file is corrupt";
        }
        ECDsa? key = null;
        try
        {
            key = ECDsa.Create();
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key?.Dispose();
            return "its key file is unreadable";
        }
        string? problem = Fill(root, key, out profile);
        if (problem is not null)
        {
            // Fill may already have put the key into a half-built profile that is now dropped, so
            // the key is released here.
            key.Dispose();
            return problem;
        }
        TightenKeyFile();
        return null;
    }

    private static string? Fill(JsonObject root, ECDsa key, out PlayerProfile? profile)
    {
        profile = null;
        // A missing or non-integer format gives null, which also differs from the expected number.
        if (Int(root["format"]) != Format)
        {
            return "its profile file has an unknown format";
        }
        string? id = Str(root["id"]);
        string? name = Str(root["name"]);
        string? pk = Str(root["pk"]);
        // The name must come back from the check unchanged; one that would be altered is refused
        // rather than silently renamed.
        if (!PlayerId.IsValid(id) || name is null || DisplayNames.Check(name, out string kept) is not null || kept != name)
        {
            return "its id or name is not acceptable";
        }
        // The public half derived from the key file must match the saved text exactly, which
        // catches a key swapped in from another profile.
        if (key.KeySize != 256 || pk != Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()))
        {
            return "its key file does not belong to it";
        }
        var p = new PlayerProfile(id!, name, key);
        // A missing section, or one that is not an object, leaves the profile without
        // achievements; a bad entry inside it rejects the whole profile. Scores follow the same
        // rule.
        if (root["achievements"] is JsonObject achievements)
        {
            foreach (var (aid, node) in achievements)
            {
                if (node is not JsonObject a || Int(a["steps"]) is not int steps || steps < 0)
                {
                    return "its achievements are malformed";
                }
                p.Steps[aid] = steps;
                // The unlock time is optional: an entry without one counts as progress only.
                if (Str(a["unlocked"]) is string at)
                {
                    if (!DateTimeOffset.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                    {
                        return "its achievements are malformed";
                    }
                    p.Unlocked[aid] = when;
                }
            }
        }
        if (root["scores"] is JsonObject boards)
        {
            foreach (var (board, node) in boards)
            {
                if (node is not JsonArray list)
                {
                    return "its scores are malformed";
                }
                var records = new List<ScoreRecord>();
                foreach (var item in list)
                {
                    // A missing time makes Str return null, which TryParse refuses, so each record
                    // needs both a score of 0 or more and a readable time.
                    if (item is not JsonObject r || Long(r["score"]) is not long score || score < 0
                        || !DateTimeOffset.TryParse(Str(r["at"]), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
                    {
                        return "its scores are malformed";
                    }
                    records.Add(new ScoreRecord(score, at));
                }
                p.Scores[board] = records;
            }
        }
        // Assigned only at the end, so a failed check hands back null rather than a partly filled
        // profile.
        profile = p;
        return null;
    }

    private static byte[] Serialize(PlayerProfile p)
    {
        var achievements = new JsonObject();
        // Ordinal sorting makes the order independent of dictionary history and culture. Unlock
        // times are written inside the steps entry, so an id needs an entry in Steps to be saved.
        foreach (var (id, steps) in p.Steps.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            var a = new JsonObject { ["steps"] = steps };
            if (p.Unlocked.TryGetValue(id, out var at))
            {
                // The "O" form keeps the offset and full precision, and the RoundtripKind parse in
                // Fill restores the same moment.
                a["unlocked"] = at.ToString("O", CultureInfo.InvariantCulture);
            }
            achievements[id] = a;
        }
        var scores = new JsonObject();
        foreach (var (board, list) in p.Scores.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            var arr = new JsonArray();
            foreach (var r in list)
            {
                // The cast selects the JsonNode overload of Add instead of the generic one.
                arr.Add((JsonNode)new JsonObject { ["score"] = r.Score, ["at"] = r.At.ToString("O", CultureInfo.InvariantCulture) });
            }
            scores[board] = arr;
        }
        var root = new JsonObject
        {
            ["format"] = Format,
            ["id"] = p.Id,
            ["name"] = p.Name,
            // The public half only: it lets a load tell a key file that is not this profile's.
            ["pk"] = Convert.ToBase64String(p.Key.ExportSubjectPublicKeyInfo()),
            ["achievements"] = achievements,
            ["scores"] = scores,
        };
        var bytes = new MemoryStream();
        // The writer must be disposed before ToArray, since that flushes its buffer into the
        // stream. The relaxed encoder leaves characters such as the '+' in the Base64 key
        // unescaped.
        using (var writer = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            root.WriteTo(writer);
        }
        return bytes.ToArray();
    }

    /// <summary>A key file left readable by others (copied, restored from a backup) is made owner-only again.</summary>
    private void TightenKeyFile()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            var mode = File.GetUnixFileMode(KeyPath);
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // Mode 644 has the extra bits 044, so it is masked down to 600; 400 has none and
            // stays. Masking removes permissions without granting new ones.
            if ((mode & ~ownerOnly) != 0)
            {
                File.SetUnixFileMode(KeyPath, mode & ownerOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The player key file's permissions could not be narrowed: {e.Message}");
        }
    }

    /// <summary>
    /// Moves whichever files exist into a folder stamped with UTC time, so the next Load finds
    /// neither and returns null quietly. If a move fails, what remains is examined again at that
    /// load.
    /// </summary>
    private void SetAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(Folder!, "set-aside-" + stamp);
        try
        {
            Directory.CreateDirectory(aside);
            foreach (string file in new[] { ProfilePath, KeyPath })
            {
                if (File.Exists(file))
                {
                    File.Move(file, Path.Combine(aside, Path.GetFileName(file)), true);
                }
            }
            Log.Warning($"The player profile in '{Folder}' was set aside because {problem}; it is kept in '{aside}' and a new profile starts at the next sign-in.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The player profile in '{Folder}' cannot be used because {problem}, and it could not be set aside: {e.Message}");
        }
    }

    /// <summary>
    /// These three helpers return null for a missing node, another JSON type or a number that does
    /// not fit, such as 3.5 for Int, so Fill can test values without catching exceptions.
    /// </summary>
    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static int? Int(JsonNode? n) => n is JsonValue v && v.TryGetValue(out int i) ? i : null;

    private static long? Long(JsonNode? n) => n is JsonValue v && v.TryGetValue(out long l) ? l : null;
}
