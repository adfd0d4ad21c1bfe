namespace Zarnfall.Backend.Core.Storage;

/// <summary>
/// Where the backend keeps its state. <see cref="Write{T}"/> runs its work in one transaction that
/// commits durably before it returns (an acknowledged write survives a crash); <see cref="Read{T}"/>
/// runs read-only work on a consistent snapshot.
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>What the storage is, for the start-up line; never holds a password.</summary>
    string Description { get; }

    /// <summary>Applies the migrations that have not run yet. Safe to call from several processes at once.</summary>
    void Migrate();

    /// <summary>True when the storage answers a trivial query.</summary>
    bool Ping();

    T Write<T>(Func<IStoreSession, T> work);

    T Read<T>(Func<IStoreSession, T> work);

    /// <summary>
    /// Counts one hit against <paramref name="key"/> in the fixed window starting at
    /// <paramref name="windowStart"/> (Unix ms) and returns the count so far in that window.
    /// Shared between processes where the storage is.
    /// </summary>
    long Hit(string key, long windowStart);
}
