using Zarnfall.Autoplay;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Bench;

/// <summary>The real game, headless, played by the autoplay player: the benches' common set-up.</summary>
internal static class BenchGame
{
    /// <summary>The setup every bench game runs with: the offline services, the user's folders.</summary>
    public static GameSetup OfflineSetup() => GameSetup.Offline(GameSettings.DataFolder(_ => null), GameSettings.CacheFolder(_ => null));

    /// <summary>A run stepped into its first game, the cannon owning <paramref name="balls"/> balls (null: the game's own count).</summary>
    public static SimulationRun StartGame(int seed, int? balls, double frameLength = SimulationRun.DefaultFrameLength,
        Func<IRuntimeSystem>? earlySystem = null)
    {
        var run = new SimulationRun(OfflineSetup(), seed, frameLength);
        if (earlySystem is not null)
        {
            if (run.Host.Context.GetSystem<PhysicsWorld2D>() is not null)
            {
                throw new InvalidOperationException("physics started before the game scene");
            }
            run.Host.Context.AddSystem(earlySystem());
        }
        // The first frame brings the game manager and its values; the menu and the game come later.
        run.StepFrames(1);
        if (balls is int n)
        {
            Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT, n, false);
        }
        for (int guard = 0; RunningGame() is null; guard++)
        {
            if (guard > 3000)
            {
                throw new InvalidOperationException("the autoplay player never started a game");
            }
            run.StepFrames(1);
        }
        return run;
    }

    /// <summary>The game being played (not paused, not over), or null.</summary>
    public static GamePlayManager? RunningGame()
        => GamePlayManager.inst is GamePlayManager g && !g.IsGameOverShown && !GamePlayManager.isPaused ? g : null;

    /// <summary>Live tiles below the top of the view.</summary>
    public static int TilesInView()
    {
        var mover = TileManager.inst?.tileMover;
        int n = 0;
        for (int i = 0; mover is not null && i < mover.ChildCount; i++)
        {
            var go = mover.GetChild(i).GameObject;
            n += go.ActiveSelf && go.Layer == Tile.LiveLayer && go.Transform.Position.Y < Content.GameSceneLayout.CeilingY ? 1 : 0;
        }
        return n;
    }
}
