using System.Runtime.CompilerServices;
using Zarnfall.Autoplay;
using Zarnfall.Field;

namespace Zarnfall.Tests.Autoplay;

/// <summary>A long run keeps only the scene it plays: nothing holds on to the games before it.</summary>
[Collection(MemoryMeasuringCollection.Name)]
public class SceneReleaseTests
{
    [Fact]
    public void A_finished_game_is_let_go_once_the_next_game_has_begun()
    {
        using var run = new SimulationRun(TestGame.OfflineSetup(), seed: 3);
        var firstGame = FirstField(run);

        for (long i = 0; i < run.FramesFor(6) && run.Stats.GamesStarted < 2; i++)
        {
            run.StepFrames(1);
        }
        Assert.True(run.Stats.GamesStarted >= 2, "the second game never began");
        run.StepFrames(120);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(firstGame.IsAlive);
    }

    // Apart, so that no local of the test method keeps the first field.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference FirstField(SimulationRun run)
    {
        for (long i = 0; i < run.FramesFor(1) && TileManager.inst is null; i++)
        {
            run.StepFrames(1);
        }
        run.StepFrames(600);
        return new WeakReference(TileManager.inst ?? throw new InvalidOperationException("no game began"));
    }
}
