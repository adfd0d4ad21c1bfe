using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Replays;

/// <summary>Told by the game when a game starts and when it is finished (a recorder, a replay being played).</summary>
public interface IReplayObserver
{
    void GameStarted();

    void GameEnded(int score, bool classic);

    /// <summary>The player left the running game unfinished.</summary>
    void GameLeft()
    {
    }
}

/// <summary>The game's calls to the context's replay observer, if it has one.</summary>
public static class ReplayHooks
{
    public static void GameStarted() => RuntimeContext.CurrentOrNull?.GetService<IReplayObserver>()?.GameStarted();

    public static void GameEnded(int score, bool classic) => RuntimeContext.CurrentOrNull?.GetService<IReplayObserver>()?.GameEnded(score, classic);

    public static void GameLeft() => RuntimeContext.CurrentOrNull?.GetService<IReplayObserver>()?.GameLeft();
}
