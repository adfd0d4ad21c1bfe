using System.Numerics;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// 2D physics of the running game: simulation switch, manual step, gravity, the layer collision
/// matrix and queries. Layer masks have bit n set for layer n (<see cref="LayerMask.GetMask"/>);
/// angles are degrees, distances world units. Queries see transforms moved by code at once.
/// A ray or cast that starts inside a collider does not report that collider (box casts do, at 0).
/// </summary>
public static class Physics2D
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = ~0;

    private static PhysicsWorld2D World => PhysicsWorld2D.For(RuntimeContext.Current);

    /// <summary>When true (the default) the physics steps after every fixed step's FixedUpdate.</summary>
    public static bool AutoSimulation
    {
        get => World.AutoSimulation;
        set => World.AutoSimulation = value;
    }

    /// <summary>Acceleration for bodies with a GravityScale, units/s²; (0, −9.81) by default.</summary>
    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether queries report trigger colliders; true by default.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Steps the simulation once by <paramref name="dt"/> seconds (whatever <see cref="AutoSimulation"/> says)
    /// and delivers its contact and trigger notifications before returning.
    /// </summary>
    public static void Simulate(float dt) => World.Step(dt);

    /// <summary>Pushes transforms moved by code into their bodies now (steps and queries do it themselves).</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>Makes colliders on the two layers pass through each other (or meet again with false).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        World.IgnoreLayerCollision(layerA, layerB, ignore);
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return World.Matrix.Ignores(layerA, layerB);
    }

    /// <summary>First collider along the ray, at most <paramref name="distance"/> units from the origin.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.Raycast(origin, direction, distance, layerMask, w.QueriesHitTriggers);
    }

    /// <summary>
    /// <see cref="Raycast"/> against the bodies where the engine holds them (as of the last step or
    /// query), pushing no moved transform into the engine: for an observer outside the simulation (the
    /// autoplay player between frames), whose asking must leave the game exactly as it was.
    /// </summary>
    public static RaycastHit2D PeekRaycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = AllLayers)
    {
        var w = World;
        return w.Queries.Raycast(origin, direction, distance, layerMask, w.QueriesHitTriggers);
    }

    /// <summary>First collider the box (full size, turned by angle) meets when swept; distance 0 = overlap test.</summary>
    public static RaycastHit2D BoxCast(Vector2 center, Vector2 size, float angle, Vector2 direction,
        float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.BoxCast(center, size, angle, direction, distance, layerMask, w.QueriesHitTriggers);
    }

    /// <summary>One collider whose shape overlaps the box, or null.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.FirstOverlapBox(center, size, angle, layerMask, w.QueriesHitTriggers);
    }

    /// <summary>Every collider whose shape overlaps the box (exact shapes, not bounding boxes).</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        OverlapBox(center, size, angle, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Appends the overlapping colliders to <paramref name="results"/>; returns how many. No allocation.</summary>
    public static int OverlapBox(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.OverlapBox(center, size, angle, layerMask, w.QueriesHitTriggers, results, null, int.MaxValue);
    }

    /// <summary>Fills <paramref name="results"/> from index 0 and returns how many; stops when it is full.</summary>
    public static int OverlapBox(Vector2 center, Vector2 size, float angle, Collider2D[] results, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.OverlapBox(center, size, angle, layerMask, w.QueriesHitTriggers, null, results, results.Length);
    }

    /// <summary>One collider overlapping the disc, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.FirstOverlapCircle(center, radius, layerMask, w.QueriesHitTriggers);
    }

    /// <summary>Appends the colliders overlapping the disc to <paramref name="results"/>; returns how many.</summary>
    public static int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.OverlapCircle(center, radius, layerMask, w.QueriesHitTriggers, results, null, int.MaxValue);
    }

    public static int OverlapCircle(Vector2 center, float radius, Collider2D[] results, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.OverlapCircle(center, radius, layerMask, w.QueriesHitTriggers, null, results, results.Length);
    }

    /// <summary>A collider containing the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.FirstOverlapPoint(point, layerMask, w.QueriesHitTriggers);
    }

    public static int OverlapPoint(Vector2 point, Collider2D[] results, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.OverlapPoint(point, layerMask, w.QueriesHitTriggers, null, results, results.Length);
    }

    public static int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        var w = Ready();
        return w.Queries.OverlapPoint(point, layerMask, w.QueriesHitTriggers, results, null, int.MaxValue);
    }

    private static PhysicsWorld2D Ready()
    {
        var w = World;
        w.SyncTransforms();
        return w;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
        }
    }
}
