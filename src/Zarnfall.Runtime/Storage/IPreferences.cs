namespace Zarnfall.Runtime.Storage;

/// <summary>
/// Key-value store of typed entries. Reading an entry as the wrong kind returns the default (and the
/// store says so once in the log); <see cref="Save"/> persists, never throwing.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    PreferenceKind? KindOf(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// The entry <paramref name="key"/> was read as absent because its content made no sense; a store
    /// backed by a file keeps that file as it was before it next rewrites it.
    /// </summary>
    void MarkDiscarded(string key)
    {
    }

    /// <summary>Writes pending changes to disk; false when the write failed (logged).</summary>
    bool Save();

    /// <summary>
    /// Moves with every change of an entry, however it was made, so a value read from this store may be
    /// kept until it moves; null for a store that does not count (nothing read from it is kept).
    /// </summary>
    long? ChangeCount => null;
}
