using System.Numerics;
using Zarnfall.Autoplay;
using Zarnfall.Content;
using Zarnfall.Play;
using Zarnfall.Replays;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Replays;

/// <summary>
/// A session played with the controller alone, recorded once and shared: the menu's Play by the D-pad,
/// a sweeping stick, every booster by its face button, a pause answered by the D-pad, the game played
/// out and Play again taken on the game-over card. Also kept: the session cut in the middle of its game.
/// </summary>
internal static class ControllerSession
{
    public const int Seed = 12;

    private static readonly Lazy<(byte[] Game, byte[] Cut)> Recording = new(Record);

    /// <summary>The finished game's replay file.</summary>
    public static byte[] GameBytes => Recording.Value.Game;

    /// <summary>The session as it stood with its game under way, after the boosters and the pause.</summary>
    public static byte[] CutBytes => Recording.Value.Cut;

    private static (byte[], byte[]) Record()
    {
        string folder = Directory.CreateTempSubdirectory("zarnfall-pad-replays").FullName;
        var setup = TestGame.OfflineSetup();
        using var host = new HeadlessHost(new RuntimeOptions
        {
            Draw = false,
            Seed = Seed,
            Preferences = SimulationRun.FreshSave(),
            Logger = new Logger(new CountingLogSink()),
            DataFolder = setup.DataFolder,
            CacheFolder = setup.CacheFolder,
        }, SimulationRun.DefaultFrameLength);
        var ctx = host.Context;
        ctx.MakeCurrent();
        var input = InputSystem.Scripted(ctx)!;
        var recorder = ctx.AddSystem(new ReplayRecorder(ctx, new ReplayLibrary(folder), Seed, GameScenes.Preloader, SimulationRun.DefaultFrameLength));
        GameScenes.Register(ctx, setup);
        host.LoadScene(GameScenes.Preloader);
        host.RunFor(1.5);
        var nav = UINavigator.Of(ctx);

        void Pad(GamepadButton button, double settle = 0.1)
        {
            input.TapGamepad(button);
            host.StepFrames(2);
            host.RunFor(settle);
        }

        // Walks the D-pad in one direction, and back the other way past where it stops, until the focus is on the named control.
        void FocusBy(GamepadButton direction, GamepadButton back, string name)
        {
            var seen = new List<string?>();
            for (int i = 0; i < 40 && nav.Focused?.Name != name; i++)
            {
                string? before = nav.Focused?.Name;
                Pad(direction);
                seen.Add(nav.Focused?.Name);
                if (before is not null && nav.Focused?.Name == before)
                {
                    (direction, back) = (back, direction);
                }
            }
            Assert.True(nav.Focused?.Name == name, $"the D-pad never reached {name}: {string.Join(", ", seen)}");
        }

        FocusBy(GamepadButton.DpadUp, GamepadButton.DpadDown, MenuContent.PlayButton);
        Pad(GamepadButton.South, 1.5);
        var game = GamePlayManager.inst;
        Assert.NotNull(game);

        // The stick swings the cannon from side to side for a few seconds, then each booster by its button.
        for (int i = 0; i < 300; i++)
        {
            input.Stick(new Vector2(MathF.Sin(i * 0.05f), 0.3f * MathF.Cos(i * 0.11f))).NextFrame();
            host.StepFrame();
        }
        input.Stick(Vector2.Zero).NextFrame();
        foreach (var button in BoosterControls.PadButtons)
        {
            Pad(button, 1.0);
        }
        Pad(GamepadButton.Start, 0.5);
        Assert.True(GamePlayManager.isPaused);
        Pad(GamepadButton.DpadDown);
        Pad(GamepadButton.DpadUp);
        Pad(GamepadButton.East, 0.5);
        Assert.False(GamePlayManager.isPaused);
        host.RunFor(2.0);
        byte[] cut = recorder.Snapshot(Zarnfall.Core.Util_GlobalValues.GetInt(Zarnfall.Core.GameManager.GV_SCORE)).ToBytes();

        // Held a little off straight up, the cannon plays on until the tiles reach the line.
        input.Stick(new Vector2(0.25f, 0f)).NextFrame();
        host.StepFrames(20);
        input.Stick(Vector2.Zero).NextFrame();
        for (int i = 0; i < 60 * 60 * 20 && !game!.IsGameOverShown; i++)
        {
            host.StepFrame();
        }
        Assert.True(game!.IsGameOverShown, "the game never ended");
        host.RunFor(1.0);
        FocusBy(GamepadButton.DpadDown, GamepadButton.DpadUp, "PlayAgain");
        Pad(GamepadButton.South, 0.5);
        Assert.NotNull(recorder.LastSaved);
        byte[] bytes = File.ReadAllBytes(recorder.LastSaved!);
        Directory.Delete(folder, recursive: true);
        return (bytes, cut);
    }
}
