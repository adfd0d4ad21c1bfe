using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Storage;

/// <summary>
/// Preferences in a JSON file: <c>{"format":1,"version":"1.2.0","entries":{"Key":{"int":5},"Other":{"string":"x"}}}</c>
/// ("version": the application that wrote it, when it says).
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so a crash
/// leaves either the old or the new file, never half of one. An unreadable file is moved aside with
/// one warning; a malformed entry is dropped with a warning naming it while the others load, and the
/// file as it was is kept aside before it is first rewritten, so a discarded value is never lost.
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    private readonly string _path;
    private readonly HashSet<string> _fromFile = new(StringComparer.Ordinal);
    private bool _keepOriginal;
    private string? _lastFailure;

    public JsonFilePreferences(string path)
    {
        _path = Path.GetFullPath(path);
        Load();
    }

    public string FilePath => _path;

    /// <summary>Version of the application, written beside the format so a later release knows what wrote a save.</summary>
    public string? AppVersion { get; init; }

    /// <summary>The "version" the file on disk was written by when it was loaded (null: none, or no file).</summary>
    public string? LoadedAppVersion { get; private set; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the old file.</summary>
    internal Action? BeforeReplace { get; set; }

    public override void MarkDiscarded(string key)
    {
        if (_fromFile.Contains(key))
        {
            _keepOriginal = true;
        }
    }

    public override bool Save()
    {
        if (!Dirty && !_keepOriginal && File.Exists(_path))
        {
            return true;
        }
        string tmp = TempPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            byte[] bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            BeforeReplace?.Invoke();
            if (_keepOriginal && File.Exists(_path))
            {
                string aside = AsidePath();
                File.Copy(_path, aside, true);
                Log.Info($"Preferences file '{_path}' held entries that were ignored; the file as it was is kept as '{Path.GetFileName(aside)}'.");
            }
            _keepOriginal = false;
            File.Move(tmp, _path, true);
            Dirty = false;
            _lastFailure = null;
            return true;
        }
        catch (Exception e)
        {
            TryDelete(tmp);
            // A save that keeps failing the same way says so once, not at every pause.
            if (_lastFailure != e.Message)
            {
                _lastFailure = e.Message;
                Log.Warning($"Preferences could not be saved to '{_path}': {e.Message}");
            }
            return false;
        }
    }

    private string TempPath => _path + ".tmp";

    private string AsidePath() => $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void Load()
    {
        // Left by a save that was cut short (a crash between the write and the rename).
        TryDelete(TempPath);
        if (!File.Exists(_path))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e)
        {
            SetAside($"unreadable ({e.Message})");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, HandEdited);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("entries", out var entries)
                || entries.ValueKind != JsonValueKind.Object)
            {
                SetAside("not a preferences file");
                return;
            }
            if (doc.RootElement.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.String)
            {
                LoadedAppVersion = version.GetString();
            }
            foreach (var p in entries.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var value))
                {
                    Entries[p.Name] = value;
                    _fromFile.Add(p.Name);
                }
                else
                {
                    Log.Warning($"Preference '{p.Name}' in '{_path}' is malformed and was ignored.");
                    Dirty = true;
                    _keepOriginal = true;
                }
            }
        }
        catch (JsonException e)
        {
            Entries.Clear();
            SetAside($"corrupt ({e.Message})");
            Salvage(bytes);
        }
    }

    // A hand-edited file often keeps a trailing comma or a comment; neither should cost the player a save.
    private static readonly JsonDocumentOptions HandEdited = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly Regex EntryPattern = new(
        """
        "((?:[^"\\]|\\.)*)"\s*:\s*(\{\s*"(?:int|float|string)"\s*:\s*(?:"(?:[^"\\]|\\.)*"|[-+0-9.eE]+)\s*\})
        """,
        RegexOptions.CultureInvariant);

    /// <summary>
    /// After a syntax error (a broken hand edit) keeps every entry that is still well-formed on its own,
    /// so one slip does not reset the whole save; the broken file stays aside for the player.
    /// </summary>
    private void Salvage(byte[] bytes)
    {
        int kept = 0;
        foreach (Match m in EntryPattern.Matches(Encoding.UTF8.GetString(bytes)))
        {
            try
            {
                using var quoted = JsonDocument.Parse("\"" + m.Groups[1].Value + "\"");
                string key = quoted.RootElement.GetString()!;
                using var entry = JsonDocument.Parse(m.Groups[2].Value);
                if (key != "entries" && TryReadEntry(entry.RootElement, out var value))
                {
                    Entries[key] = value;
                    kept++;
                }
            }
            catch (JsonException)
            {
                // Not recoverable on its own either: leave it out.
            }
        }
        if (kept > 0)
        {
            Log.Warning($"Preferences in '{_path}': {kept} well-formed entries recovered from the corrupt file.");
        }
    }

    private static bool TryReadEntry(JsonElement e, out PreferenceValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        int count = 0;
        JsonProperty only = default;
        foreach (var p in e.EnumerateObject())
        {
            only = p;
            count++;
        }
        if (count != 1)
        {
            return false;
        }
        var v = only.Value;
        switch (only.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = PreferenceValue.Of(i);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                value = PreferenceValue.Of(f);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String
                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float nf):
                value = PreferenceValue.Of(nf);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(v.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            if (AppVersion is not null)
            {
                w.WriteString("version", AppVersion);
            }
            w.WriteStartObject("entries");
            foreach (var (key, v) in Entries.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Int:
                        w.WriteNumber("int", v.Int);
                        break;
                    case PreferenceKind.Float when float.IsFinite(v.Float):
                        w.WriteNumber("float", v.Float);
                        break;
                    case PreferenceKind.Float:
                        w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", v.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void SetAside(string why)
    {
        string aside = AsidePath();
        try
        {
            File.Move(_path, aside, true);
            Log.Warning($"Preferences file '{_path}' is {why}; kept as '{Path.GetFileName(aside)}', starting from defaults.");
        }
        catch (Exception e)
        {
            Log.Warning($"Preferences file '{_path}' is {why} and could not be moved aside ({e.Message}); starting from defaults.");
        }
        Dirty = true;
    }
}
