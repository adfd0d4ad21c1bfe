namespace Zarnfall.Platform;

/// <summary>Opens a replay file in the replay viewer (a Watch on the weekly board).</summary>
public interface IReplayWatcher
{
    /// <summary>Starts playing <paramref name="path"/>; false with <paramref name="failure"/> when the viewer cannot be opened.</summary>
    bool Watch(string path, out string? failure);
}
