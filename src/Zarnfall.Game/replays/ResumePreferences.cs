using Zarnfall.Runtime.Storage;

namespace Zarnfall.Replays;

/// <summary>
/// The saved values of a game being restored: the values its session started from, held in memory
/// while the restore replays it (a restore that fails leaves the player's save as it was), then handed
/// to the player's own store, which from then on gets every save the game makes.
/// </summary>
public sealed class ResumePreferences : MemoryPreferences
{
    private MemoryPreferences? _target;

    public ResumePreferences(IEnumerable<KeyValuePair<string, PreferenceValue>> start)
    {
        foreach (var (key, v) in start)
        {
            Entries[key] = v;
        }
    }

    /// <summary>True once the values go to the player's store.</summary>
    public bool Live => _target is not null;

    /// <summary>From now on every save replaces <paramref name="target"/>'s entries with these and saves it; saves at once.</summary>
    public void GoLive(MemoryPreferences target)
    {
        _target = target;
        Dirty = true;
        Save();
    }

    public override void MarkDiscarded(string key) => _target?.MarkDiscarded(key);

    public override bool Save()
    {
        if (_target is null)
        {
            // Restoring: the player's save keeps what it had until the game is back.
            return true;
        }
        if (!Dirty)
        {
            return true;
        }
        Dirty = false;
        _target.DeleteAll();
        foreach (var (key, v) in Entries)
        {
            switch (v.Kind)
            {
                case PreferenceKind.Int: _target.SetInt(key, v.Int); break;
                case PreferenceKind.Float: _target.SetFloat(key, v.Float); break;
                default: _target.SetString(key, v.String ?? ""); break;
            }
        }
        return _target.Save();
    }
}
