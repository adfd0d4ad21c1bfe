using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Zarnfall.Runtime.Physics;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Physics;

/// <summary>
/// The sweep choice walks its own lists of the enabled solids and the enabled dynamic bodies instead of
/// every engine body. Whatever changes which bodies belong on them must bring them up to date: a solid
/// missing from the list lets a ball skip the sweep that would stop it there, a ball missing from it is
/// never decided again and keeps the choice it had when it went off.
/// </summary>
public class SweepListTests
{
    private const float Dt = 0.02f;

    public enum Change
    {
        BallOff, BallOn, DestroyBall, BallToKinematic, TileToDynamic, TileOff, TileOn, DestroyTile,
        WallOff, DestroyWall, NewWall, ResizeTile, TileToDynamicAndBack,
    }

    [Theory]
    [InlineData(Change.BallOff)]
    [InlineData(Change.BallOn)]
    [InlineData(Change.DestroyBall)]
    [InlineData(Change.BallToKinematic)]
    [InlineData(Change.TileToDynamic)]
    [InlineData(Change.TileOff)]
    [InlineData(Change.TileOn)]
    [InlineData(Change.DestroyTile)]
    [InlineData(Change.WallOff)]
    [InlineData(Change.DestroyWall)]
    [InlineData(Change.NewWall)]
    [InlineData(Change.ResizeTile)]
    [InlineData(Change.TileToDynamicAndBack)]
    public void The_sweep_choices_lists_match_the_engines_bodies_after_each_change(Change change)
    {
        using var host = PhysicsScene.Host();
        var world = PhysicsWorld2D.For(host.Context);
        var wall = PhysicsScene.Box("Wall", new Vector2(-4f, 3f), new Vector2(0.2f, 6f));
        var tile = PhysicsScene.Box("Tile", new Vector2(0f, 2f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic);
        var parkedTile = PhysicsScene.Box("Parked tile", new Vector2(2f, 2f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic);
        parkedTile.SetActive(false);
        var ball = PhysicsScene.Ball("Ball", new Vector2(1f, 1f), new Vector2(0f, 1f));
        var parkedBall = PhysicsScene.Ball("Parked ball", new Vector2(-1f, 1f), new Vector2(0f, 1f));
        parkedBall.GameObject.SetActive(false);
        host.StepFixed(2);
        var before = world.Sweeps.KeptBodies();
        int solidsBefore = AssertMatchesEngine(world, before);

        var tileBody = tile.GetComponent<Rigidbody2D>()!;
        switch (change)
        {
            case Change.BallOff:
                ball.GameObject.SetActive(false);
                break;
            case Change.BallOn:
                parkedBall.GameObject.SetActive(true);
                break;
            case Change.DestroyBall:
                Object.Destroy(ball.GameObject);
                break;
            case Change.BallToKinematic:
                ball.BodyType = RigidbodyType2D.Kinematic;
                break;
            case Change.TileToDynamic:
                tileBody.BodyType = RigidbodyType2D.Dynamic;
                break;
            case Change.TileOff:
                tile.SetActive(false);
                break;
            case Change.TileOn:
                parkedTile.SetActive(true);
                break;
            case Change.DestroyTile:
                Object.Destroy(tile);
                break;
            case Change.WallOff:
                wall.GetComponent<BoxCollider2D>()!.Enabled = false;
                break;
            case Change.DestroyWall:
                Object.Destroy(wall);
                break;
            case Change.NewWall:
                PhysicsScene.Box("Wall 2", new Vector2(4f, 3f), new Vector2(0.2f, 6f));
                break;
            case Change.ResizeTile:
                tile.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.5f, 0.5f);
                break;
            default:
                tileBody.BodyType = RigidbodyType2D.Dynamic;
                tile.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.5f, 0.5f);
                tileBody.BodyType = RigidbodyType2D.Kinematic;
                break;
        }
        host.StepFixed(1);

        var after = world.Sweeps.KeptBodies();
        int solidsAfter = AssertMatchesEngine(world, after);
        if (change is not (Change.ResizeTile or Change.TileToDynamicAndBack))
        {
            Assert.True(solidsBefore != solidsAfter || !before.SequenceEqual(after), "the change changed nothing the lists hold");
        }
    }

    /// <summary>
    /// A ball in open flight is left out of the sweep, turned off (as a ball goes back to the stock) and
    /// turned on again one step short of a thin wall: it must be decided again, or it keeps the choice it
    /// went off with and flies through.
    /// </summary>
    /// <remarks>
    /// Made no bullet instead, the ball sends every step back to the engine's own rule, which must then
    /// sweep it again although it was left out of the sweep the step before.
    /// </remarks>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fast_ball_left_out_of_the_sweep_cannot_pass_through_a_wall_after_turning_off_and_on_or_stopping_being_a_bullet_short_of_it(bool offAndOn)
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        PhysicsScene.Box("wall", new Vector2(10.05f, 0f), new Vector2(0.1f, 20f));
        var ball = PhysicsScene.Ball("ball", new Vector2(0f, 0f), new Vector2(40f, 0f));
        var gate = PhysicsWorld2D.For(host.Context).Sweeps;
        Physics2D.Simulate(Dt);
        Assert.Equal(1, gate.Skipped);

        if (offAndOn)
        {
            ball.GameObject.SetActive(false);
            Physics2D.Simulate(Dt);
        }
        // 0.8 a step: from 9.85 to 10.65, over the wall without ever touching it at a step's end.
        ball.Position = new Vector2(9.85f, 0f);
        if (offAndOn)
        {
            ball.GameObject.SetActive(true);
        }
        else
        {
            ball.IsBullet = false;
        }
        for (int step = 0; step < 5; step++)
        {
            Physics2D.Simulate(Dt);
            Assert.True(ball.Position.X < 10f, $"ball at {ball.Position.X} past the wall on step {step}");
        }
        Assert.True(ball.Velocity.X < 0f, "the ball never bounced back");
    }

    /// <summary>
    /// A wall the ball's layer ignored starts colliding with it while the ball flies at it, by the wall
    /// moving to another layer or by the layers' pairing changing: the sweep choice keeps the solids'
    /// filters, and a stale one would leave the ball out of the sweep that stops it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fast_ball_cannot_pass_through_a_wall_that_its_layer_starts_to_collide_with(bool wallChangesLayer)
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        Physics2D.IgnoreLayerCollision(8, 9);
        var wall = PhysicsScene.Box("wall", new Vector2(10.05f, 0f), new Vector2(0.1f, 20f), layer: 9);
        // 0.8 a step: from 9.85 to 10.65, over the wall without ever touching it at a step's end.
        var ball = PhysicsScene.Ball("ball", new Vector2(4.25f, 0f), new Vector2(40f, 0f), layer: 8);
        var gate = PhysicsWorld2D.For(host.Context).Sweeps;
        for (int step = 0; step < 30; step++)
        {
            if (step == 3)
            {
                if (wallChangesLayer)
                {
                    wall.Layer = 0;
                }
                else
                {
                    Physics2D.IgnoreLayerCollision(8, 9, false);
                }
            }
            Physics2D.Simulate(Dt);
            if (step < 3)
            {
                Assert.Equal(1, gate.Skipped);
            }
            Assert.True(ball.Position.X < 10f, $"ball at {ball.Position.X} past the wall on step {step}");
        }
        Assert.True(ball.Velocity.X < 0f, "the ball never bounced back");
    }

    /// <summary>
    /// A small ball flies past the end of a short wall with room to spare; after its first step it grows
    /// (its collider swaps its fixture) so that it clips the wall's corner between two step ends. The
    /// sweep choice keeps a ball's fixture until its body's fixtures change: reading the old small one, it
    /// would leave the ball out of the sweep and it would fly through the corner. A ball may also grow
    /// while it is off (in the stock), and come back on grown.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_that_grows_in_flight_clips_a_wall_corner_just_as_without_the_sweep_choice(bool whileOff)
    {
        var gated = GrowingBall(gate: true, whileOff, out int skipped);
        var plain = GrowingBall(gate: false, whileOff, out _);
        Assert.True(skipped > 0, "the small ball was never left out of the sweep");
        Assert.Equal(plain, gated);
        Assert.True(plain[^1].Y > 0.01f || plain[^1].Y < -0.01f || plain[^1].X < 0f, "the grown ball never met the corner");
    }

    private static List<Vector2> GrowingBall(bool gate, bool whileOff, out int skipped)
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        var world = PhysicsWorld2D.For(host.Context);
        world.Sweeps.Enabled = gate;
        // Face at x = 10, ends at y = -1 and 1.
        PhysicsScene.Box("wall", new Vector2(10.05f, 0f), new Vector2(0.1f, 2f));
        // 2.0 a step along y = 1.3: step ends at 9.0 and 11.0 clear the corner even grown (radius 0.5),
        // the path between them passes it 0.3 away.
        var ball = PhysicsScene.Ball("ball", new Vector2(3f, 1.3f), new Vector2(100f, 0f));
        var states = new List<Vector2>();
        skipped = 0;
        for (int step = 0; step < 6; step++)
        {
            if (step == 1)
            {
                if (whileOff)
                {
                    ball.GameObject.SetActive(false);
                }
                ball.GetComponent<CircleCollider2D>()!.Radius = 0.5f;
                ball.GameObject.SetActive(true);
            }
            Physics2D.Simulate(Dt);
            skipped += world.Sweeps.Skipped;
            states.Add(ball.Position);
            states.Add(ball.Velocity);
        }
        return states;
    }

    /// <summary>Returns how many of <paramref name="kept"/> are solids.</summary>
    private static int AssertMatchesEngine(PhysicsWorld2D world, List<Body> kept)
    {
        var bodies = world.Aether.BodyList;
        var solids = bodies.Where(b => b.Enabled && b.BodyType != BodyType.Dynamic).ToList();
        var dynamic = bodies.Where(b => b.Enabled && b.BodyType == BodyType.Dynamic).ToHashSet();
        Assert.NotEmpty(solids);
        // Solids in the world's order (the grid keeps its slots from step to step by it); balls in any.
        Assert.Equal(solids, kept.Take(solids.Count));
        Assert.True(dynamic.SetEquals(kept.Skip(solids.Count)), "the kept dynamic bodies differ from the engine's enabled ones");
        Assert.Equal(solids.Count + dynamic.Count, kept.Count);
        return solids.Count;
    }
}
