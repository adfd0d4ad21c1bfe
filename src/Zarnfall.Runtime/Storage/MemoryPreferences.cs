using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Storage;

/// <summary>Preferences kept in memory only (tests, and the base of the file store).</summary>
public class MemoryPreferences : IPreferences
{
    private readonly HashSet<string> _warnedKinds = new(StringComparer.Ordinal);

    private readonly Dictionary<string, PreferenceValue> _entries = new(StringComparer.Ordinal);
    private long _changes;

    /// <summary>
    /// The entries, for a store built on this one to load or write: every use of them counts as a change,
    /// since what it does to them is not seen here.
    /// </summary>
    protected Dictionary<string, PreferenceValue> Entries
    {
        get
        {
            _changes++;
            return _entries;
        }
    }

    public long? ChangeCount => _changes;

    /// <summary>True when something changed since the last save.</summary>
    protected bool Dirty { get; set; }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>Every entry, ordered by key (a replay keeps the values a game started from).</summary>
    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Snapshot()
        => _entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();

    public PreferenceKind? KindOf(string key) => _entries.TryGetValue(key, out var v) ? v.Kind : null;

    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => TryGet(key, PreferenceKind.String, out var v) ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key))
        {
            Dirty = true;
            _changes++;
        }
    }

    public void DeleteAll()
    {
        if (_entries.Count > 0)
        {
            Dirty = true;
            _changes++;
        }
        _entries.Clear();
    }

    /// <summary>
    /// Says that the entry <paramref name="key"/> was read as absent because it made no sense (wrong kind,
    /// out of range). A file store keeps its original before the next rewrite; in memory there is nothing to keep.
    /// </summary>
    public virtual void MarkDiscarded(string key)
    {
    }

    public virtual bool Save()
    {
        Dirty = false;
        return true;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }
        _entries[key] = value;
        _warnedKinds.Remove(key);
        Dirty = true;
        _changes++;
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        if (!_entries.TryGetValue(key, out value))
        {
            return false;
        }
        if (value.Kind == kind)
        {
            return true;
        }
        if (_warnedKinds.Add(key))
        {
            Log.Warning($"Preference '{key}' holds a {value.Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}; its default is used.");
            MarkDiscarded(key);
        }
        return false;
    }
}
