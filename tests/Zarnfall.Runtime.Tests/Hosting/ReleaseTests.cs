/*
 * Builds an object under a parent, lets it live for some frames, destroys the parent and checks
 * that the garbage collector can take it. The test keeps other objects moving and drawn
 * throughout, while MakeAndDestroy holds the only strong references to the doomed ones and hands
 * back a weak one.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Tests.Physics;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Hosting;

/// <summary>
/// Destroyed objects must become garbage while the context lives on: a long run loads the game scene
/// hundreds of times, and anything the runtime's own buffers keep of an old one keeps all of it.
/// </summary>
public class ReleaseTests
{
    public static TheoryData<string> Kinds => new() { "bare", "static box", "moving ball", "sprite", "ball with sprite and trail" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_destroyed_object_is_not_kept_alive_by_the_runtime_after_a_few_frames(string kind)
    {
        using var host = PhysicsScene.Host();
        // Other objects stay, so the engine's and the renderer's buffers keep being used.
        PhysicsScene.Walls(9f, 16f);
        for (int i = 0; i < 3; i++)
        {
            new GameObject($"keep{i}").AddComponent<SpriteRenderer>().Sprite = Sprites.Get(Sprites.Circle);
            PhysicsScene.Ball($"keeper{i}", new Vector2(1f + i, 8f), new Vector2(3f, 5f));
        }
        host.StepFrames(5);

        var gone = MakeAndDestroy(host, kind);
        // These frames let the destruction finish and give the surviving objects time to overwrite
        // buffer entries left by the old ones.
        host.StepFrames(5);
        // The first pass finds dead objects that have finalizers, the wait lets those run, and the
        // second pass collects what only they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.TryGetTarget(out _), $"the destroyed {kind} is still reachable");
    }

    /// <summary>
    /// Inlined into the test, the locals here could stay on its stack frame and keep the object
    /// alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<GameObject> MakeAndDestroy(HeadlessHost host, string kind)
    {
        var parent = new GameObject("old scene root");
        GameObject go;
        switch (kind)
        {
            case "static box":
                go = PhysicsScene.Box("box", new Vector2(4f, 12f), new Vector2(0.9f, 0.9f));
                break;
            case "moving ball":
                go = PhysicsScene.Ball("ball", new Vector2(4f, 4f), new Vector2(2f, 9f)).GameObject;
                break;
            case "bare":
                go = new GameObject("bare");
                break;
            case "sprite":
                go = new GameObject("sprite");
                go.AddComponent<SpriteRenderer>().Sprite = Sprites.Get(Sprites.Circle);
                break;
            // The last entry of Kinds lands here by default, and so would a new kind added without
            // a case of its own.
            default:
                go = PhysicsScene.Ball("ball", new Vector2(4f, 4f), new Vector2(2f, 9f)).GameObject;
                go.AddComponent<SpriteRenderer>().Sprite = Sprites.Get(Sprites.Circle);
                go.AddComponent<TrailRenderer>().Time = 0.2f;
                break;
        }
        go.Transform.SetParent(parent.Transform, true);
        // The object has to be simulated and drawn before it is destroyed, or the buffers under
        // test would not have met it.
        host.StepFrames(10);
        Object.Destroy(parent);
        // A strong reference returned here would itself keep the parent alive and fail the test.
        return new WeakReference<GameObject>(parent);
    }
}
