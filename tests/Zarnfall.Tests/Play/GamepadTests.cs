/*
 * Drives the game scene with a scripted gamepad and checks aiming, boosters and pausing. The
 * nested Game class loads the scene, lets it run a few frames and gives two boosters stock, since
 * a button press with none left would start nothing. Tests queue input first and then step the
 * host, which consumes it.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Tests.Play;

public class GamepadTests
{
    private sealed class Game : IDisposable
    {
        public Game()
        {
            T = new TestGame();
            T.RegisterScenes();
            Input = InputSystem.Scripted(T.Host.Context)!;
            T.Host.LoadScene(GameScenes.Game);
            T.Host.StepFrames(3);
            Util_GlobalValues.Set_Value(GamePlayManager.AmountKey(BoosterType.SuperBall), 2, false);
            Util_GlobalValues.Set_Value(GamePlayManager.AmountKey(BoosterType.Tesla), 2, false);
        }

        public TestGame T { get; }
        public ScriptedInputSource Input { get; }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(1f, -70f * 16 / 60)]
    [InlineData(-0.5f, 35f * 16 / 60)]
    [InlineData(0.1f, 0f)]
    public void The_left_stick_turns_the_cannon_as_far_as_it_is_pushed_and_a_resting_stick_not_at_all(float x, float degrees)
    {
        using var g = new Game();
        var launcher = BallLauncher.inst!;
        float before = launcher.AimAngle;
        g.Input.Stick(new Vector2(x, 0f)).NextFrame();
        g.T.Host.StepFrames(16);
        // Centring the stick ends the turn after exactly 16 frames; the two further frames must
        // add nothing.
        g.Input.Stick(Vector2.Zero).NextFrame();
        g.T.Host.StepFrames(2);
        Assert.Equal(degrees, launcher.AimAngle - before, 1);
    }

    [Theory]
    [InlineData(GamepadButton.South, BoosterType.SuperBall)]
    [InlineData(GamepadButton.North, BoosterType.Tesla)]
    public void A_face_button_uses_its_booster(GamepadButton button, BoosterType booster)
    {
        using var g = new Game();
        g.Input.TapGamepad(button);
        g.T.Host.StepFrames(3);
        Assert.True(BoosterControls.inst!.IsRunning(booster));
    }

    [Fact]
    public void Start_pauses_and_resumes_and_the_mouse_still_aims_after_the_stick()
    {
        using var g = new Game();
        g.Input.TapGamepad(GamepadButton.Start);
        g.T.Host.StepFrames(3);
        Assert.True(GamePlayManager.isPaused);
        g.Input.TapGamepad(GamepadButton.Start);
        g.T.Host.StepFrames(40);
        Assert.False(GamePlayManager.isPaused);

        // The stick is used and released first, so the drag has to take over from it. The angle is
        // read afterwards, which keeps the stick's own turn out of the measured difference.
        g.Input.Stick(new Vector2(0.8f, 0f)).NextFrame().Stick(Vector2.Zero).NextFrame();
        g.T.Host.StepFrames(4);
        var launcher = BallLauncher.inst!;
        float before = launcher.AimAngle;
        var cam = Camera.Main!;
        Vector2 Window(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X, cam.PixelHeight - s.Y);
        }
        g.Input.Drag(Window(new Vector3(2f, -1f, 0f)), Window(new Vector3(-1f, -1f, 0f)), 12);
        g.T.Host.StepFrames(20);
        // The mouse drag goes leftwards, so the angle must grow.
        Assert.True(launcher.AimAngle - before > 10f, $"the drag turned the cannon by {launcher.AimAngle - before:0.#} degrees");
    }
}
