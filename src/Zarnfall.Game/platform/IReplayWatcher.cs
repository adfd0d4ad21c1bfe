namespace Zarnfall.Platform;

/// <summary>Plays a recorded game in the replay viewer, for the menu's list of replays.</summary>
public interface IReplayWatcher
{
    /// <summary>
    /// Asks for <paramref name="path"/> to be watched: the desktop leaves the game (its quit path runs),
    /// plays the replay in the same window and comes back to the menu. False: it cannot be watched here.
    /// </summary>
    bool Watch(string path);
}
