namespace Zarnfall.Platform;

/// <summary>The replay viewer of a run without a window: the files asked to be watched are kept in order.</summary>
public sealed class MemoryReplayWatcher : IReplayWatcher
{
    public List<string> Watched { get; } = new();

    public bool Watch(string path, out string? failure)
    {
        failure = null;
        Watched.Add(path);
        return true;
    }
}
