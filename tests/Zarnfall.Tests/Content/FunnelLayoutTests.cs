using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Runtime.Input;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Content;

public class FunnelLayoutTests
{
    [Theory]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    public void Balls_fired_at_the_lowest_aim_leave_the_cannon_instead_of_falling_back_into_a_funnel(Key side)
    {
        using var game = new TestGame(seed: 3);
        game.RegisterScenes();
        var input = InputSystem.Scripted(game.Host.Context)!;
        game.Host.LoadScene(GameScenes.Game);
        game.Host.StepFrames(3);
        input.KeyDown(side).NextFrame();
        game.Host.RunFor(3.0);
        var launcher = BallLauncher.inst!;
        Assert.Equal(launcher.maxTiltAngle, MathF.Abs(launcher.AimAngle - 90f), 2);

        // Fired from the lowest aim, every ball climbs at 15 degrees towards the side wall; none may be
        // caught by the funnel pull on the way, so balls keep reaching the upper half of the side.
        int seenHigh = 0;
        for (int i = 0; i < 120; i++)
        {
            game.Host.StepFrames(1);
            foreach (var b in Object.FindAnyObjectByType<BallManager>()!.GetComponentsInChildren<Ball>())
            {
                if (b.Transform.Position.Y > -3.5f)
                {
                    seenHigh++;
                }
            }
        }
        Assert.True(seenHigh > 200, $"balls seen above the funnels: {seenHigh}");
    }
}
