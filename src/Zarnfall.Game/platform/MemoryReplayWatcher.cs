namespace Zarnfall.Platform;

/// <summary>A run without a window has no viewer: the replays asked for are remembered, in order.</summary>
public sealed class MemoryReplayWatcher : IReplayWatcher
{
    public List<string> Asked { get; } = new();

    public bool Watch(string path)
    {
        Asked.Add(path);
        return true;
    }
}
