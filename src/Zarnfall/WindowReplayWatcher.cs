using Zarnfall.Platform;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall;

/// <summary>
/// The menu's replays in the game's window: asking ends the game's loop (its quit path saves as usual);
/// the launcher then plays the replay in the same window and opens the menu again when it is left.
/// </summary>
public sealed class WindowReplayWatcher : IReplayWatcher
{
    private string? _asked;

    public bool Watch(string path)
    {
        _asked = path;
        Application.Quit();
        return true;
    }

    /// <summary>The replay asked for since the last call, or null.</summary>
    public string? Take() => Interlocked.Exchange(ref _asked, null);
}
