/*
 * Plays two headless games from one seed in lockstep, one with drawing on and one with it off, and
 * compares a hash of their state after every 60 frames. Game builds both hosts the same way, with
 * an AutoPlayer feeding scripted input, so the draw flag is the only difference. The closing
 * asserts guard against an empty pass, where nothing was drawn or no game was played.
 */
using Zarnfall.Autoplay;
using Zarnfall.Content;
using Zarnfall.Replays;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Tests.Replays;

/// <summary>Drawing only reads the game: a run that draws and one that does not stay in the same state.</summary>
public sealed class DrawingIndependenceTests
{
    private static HeadlessHost Game(bool draw, int seed)
    {
        var setup = TestGame.OfflineSetup();
        var host = new HeadlessHost(new RuntimeOptions
        {
            Draw = draw,
            Seed = seed,
            Logger = new Logger(new CountingLogSink()),
            Preferences = SimulationRun.FreshSave(),
            DataFolder = setup.DataFolder,
            CacheFolder = setup.CacheFolder,
        }, SimulationRun.DefaultFrameLength);
        var ctx = host.Context;
        ctx.MakeCurrent();
        // The player gets the host's own seed, so both runs make the same choices.
        ctx.AddSystem(new AutoPlayer(ctx, InputSystem.Scripted(ctx)!, seed));
        ctx.AddSystem(new PlayStats());
        GameScenes.Register(ctx, setup);
        host.LoadScene(GameScenes.Preloader);
        return host;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void A_drawn_and_an_undrawn_run_of_one_seed_have_equal_state_hashes_every_game_second(int seed)
    {
        using var drawn = Game(draw: true, seed);
        using var undrawn = Game(draw: false, seed);
        const int seconds = 100;

        for (int s = 1; s <= seconds; s++)
        {
            drawn.StepFrames(60);
            undrawn.StepFrames(60);
            // Two contexts live in one process, so each is made current before its state is
            // hashed.
            drawn.Context.MakeCurrent();
            ulong a = ReplayState.Hash(drawn.Context);
            undrawn.Context.MakeCurrent();
            ulong b = ReplayState.Hash(undrawn.Context);
            Assert.True(a == b, $"the states part at game second {s}");
        }
        // Both really played: drawn frames were drawn, and the games went on past the menu.
        Assert.True(Runtime.Rendering.RenderSystem.Of(drawn.Context).LastQuadCount > 0);
        Assert.Equal(0, Runtime.Rendering.RenderSystem.Of(undrawn.Context).LastQuadCount);
        // Equal hashes of two idle menus would prove nothing; broken tiles show that play took
        // place.
        Assert.True(undrawn.Context.GetSystem<PlayStats>()!.TilesBroken > 50);
    }
}
