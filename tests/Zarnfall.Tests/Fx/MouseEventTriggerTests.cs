/*
 * Drives a collider's pointer relay with scripted input, from world points through the camera to
 * window positions, and counts the press and drag events that come out.
 */
using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Tests.Fx;

public class MouseEventTriggerTests
{
    [Fact]
    public void A_press_on_the_collider_raises_press_and_each_frame_of_the_drag_raises_drag()
    {
        using var game = new TestGame();
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.FitWidth = 7.3125f;
        int presses = 0, drags = 0;
        new ObjectTemplate("PlayArea", go =>
        {
            go.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 4f);
            var relay = go.AddComponent<MouseEventTrigger>();
            relay.onPointerPress!.AddListener(() => presses++);
            relay.onPointerDrag!.AddListener(() => drags++);
        }).Instantiate();
        game.Host.StepFrames(1);
        // The camera's screen points count Y from the bottom and the scripted input counts it from
        // the top, so Y is flipped against the pixel height.
        Vector2 Window(float x, float y)
        {
            var s = cam.WorldToScreenPoint(new Vector3(x, y, 0));
            return new Vector2(s.X, cam.PixelHeight - s.Y);
        }

        InputSystem.Scripted(game.Host.Context)!.Drag(Window(0f, 0f), Window(1.5f, 1f), 5).Release().NextFrame();
        game.Host.StepFrames(10);
        // The box reaches 2 units from its centre, so a tap at (3, 3) misses it and the press
        // count must stay at 1.
        InputSystem.Scripted(game.Host.Context)!.Tap(Window(3f, 3f));
        game.Host.StepFrames(4);

        Assert.Equal(1, presses);
        Assert.InRange(drags, 4, 5);
    }
}
