using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Runtime.Tests.Physics;

public class SweepGateTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// A ball moving 0.8 per step (eight times the obstacle's thickness, four times its own width) flies
    /// at a thin obstacle from a start that puts the hit at a different fraction of a step each time.
    /// </summary>
    [Theory]
    [InlineData("static wall", 0.00f, 0f)]
    [InlineData("static wall", 0.37f, 0f)]
    [InlineData("static wall", 0.71f, 25f)]
    [InlineData("edge wall", 0.13f, 0f)]
    [InlineData("edge wall", 0.58f, -30f)]
    [InlineData("tile", 0.05f, 0f)]
    [InlineData("tile", 0.44f, 20f)]
    [InlineData("tile", 0.93f, 0f)]
    public void A_fast_ball_cannot_pass_through_a_thin_wall_or_a_tile(string obstacle, float offset, float degrees)
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        const float speed = 40f, r = 0.1f, thickness = 0.1f, face = 10f;
        Rigidbody2D? tile = null;
        switch (obstacle)
        {
            case "static wall":
                PhysicsScene.Box("wall", new Vector2(face + thickness / 2, 0f), new Vector2(thickness, 20f));
                break;
            case "edge wall":
                var go = new Runtime.Objects.GameObject("wall");
                var edge = go.AddComponent<EdgeCollider2D>();
                edge.Points = new[] { new Vector2(face, -10f), new Vector2(face, 10f) };
                edge.SharedMaterial = PhysicsScene.Bouncy;
                break;
            default:
                tile = PhysicsScene.Box("tile", new Vector2(face + thickness / 2, 0f), new Vector2(thickness, 20f),
                    RigidbodyType2D.Kinematic).GetComponent<Rigidbody2D>()!;
                break;
        }
        float a = degrees * MathF.PI / 180f;
        var ball = PhysicsScene.Ball("ball", new Vector2(face - 6f - offset, 0f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed, r);
        var gate = PhysicsWorld2D.For(host.Context).Sweeps;

        int skipped = 0;
        bool back = false;
        for (int step = 0; step < 40; step++)
        {
            // The tile creeps towards the ball, as tiles creep down towards the cannon.
            tile?.MovePosition(tile.Position + new Vector2(-0.01f, 0f));
            Physics2D.Simulate(Dt);
            skipped += gate.Skipped;
            float wallFace = tile is null ? face : tile.Position.X - thickness / 2;
            Assert.True(ball.Position.X < wallFace - r + 0.02f, $"ball at {ball.Position.X} past the face at {wallFace} on step {step}");
            back |= ball.Velocity.X < 0f;
        }
        Assert.True(back, "the ball never bounced back");
        Assert.True(ball.Position.X < face - 4f, $"the ball stayed at the wall ({ball.Position.X})");
        Assert.True(skipped >= 5, $"the open flight was swept on every step (skipped {skipped})");
    }

    [Fact]
    public void A_fast_ball_that_is_no_bullet_still_cannot_pass_through_a_thin_wall_beside_bullets()
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        PhysicsScene.Box("wall", new Vector2(10.05f, 0f), new Vector2(0.1f, 20f));
        // A bullet in open flight far away, meeting nothing, which alone would let the gate leave the wall unswept.
        Physics2D.IgnoreLayerCollision(8, 0);
        PhysicsScene.Ball("bullet", new Vector2(0f, 8f), new Vector2(-1f, 0f), layer: 8);
        // 0.8 a step: from 9.85 to 10.65, over the wall without ever touching it at a step's end.
        var plain = PhysicsScene.Ball("plain", new Vector2(4.25f, 0f), new Vector2(40f, 0f));
        plain.IsBullet = false;
        var gate = PhysicsWorld2D.For(host.Context).Sweeps;
        for (int step = 0; step < 30; step++)
        {
            Physics2D.Simulate(Dt);
            Assert.True(plain.Position.X < 10f, $"ball at {plain.Position.X} past the wall on step {step}");
            Assert.Equal(0, gate.Skipped);
        }
        Assert.True(plain.Velocity.X < 0f, "the ball never bounced back");
    }

    /// <summary>
    /// A wall or tile grows into a fast ball's path a few steps before the ball gets there (its collider
    /// swaps its fixture for a bigger one): what the gate keeps of the solids' fixtures from step to step
    /// must follow, however the body was changed in between.
    /// </summary>
    [Theory]
    [InlineData("static wall")]
    [InlineData("tile")]
    [InlineData("tile made dynamic, grown and made kinematic again between two steps")]
    [InlineData("tile grown while dynamic for a few steps")]
    public void A_fast_ball_cannot_pass_through_a_wall_or_tile_that_grew_into_its_path(string how)
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        var obstacle = PhysicsScene.Box("obstacle", new Vector2(10.05f, 3f), new Vector2(0.1f, 1f),
            how == "static wall" ? null : RigidbodyType2D.Kinematic);
        var box = obstacle.GetComponent<BoxCollider2D>()!;
        var rb = obstacle.GetComponent<Rigidbody2D>();
        if (rb is not null)
        {
            rb.GravityScale = 0f;
        }
        // 0.8 a step: from 9.85 to 10.65, over the wall without ever touching it at a step's end.
        var ball = PhysicsScene.Ball("ball", new Vector2(4.25f, 0f), new Vector2(40f, 0f));
        for (int step = 0; step < 30; step++)
        {
            if (how.StartsWith("tile made dynamic") && step == 3)
            {
                rb!.BodyType = RigidbodyType2D.Dynamic;
                box.Size = new Vector2(0.1f, 8f);
                rb.BodyType = RigidbodyType2D.Kinematic;
            }
            else if (how == "tile grown while dynamic for a few steps" && step is >= 2 and <= 4)
            {
                if (step == 2)
                {
                    rb!.BodyType = RigidbodyType2D.Dynamic;
                }
                else if (step == 3)
                {
                    box.Size = new Vector2(0.1f, 8f);
                }
                else
                {
                    rb!.BodyType = RigidbodyType2D.Kinematic;
                    rb.Velocity = Vector2.Zero;
                    rb.Position = new Vector2(10.05f, 3f);
                }
            }
            else if (step == 3 && !how.Contains("dynamic"))
            {
                box.Size = new Vector2(0.1f, 8f);
            }
            Physics2D.Simulate(Dt);
            Assert.True(ball.Position.X < 10f, $"ball at {ball.Position.X} past the grown obstacle on step {step}");
        }
        Assert.True(ball.Velocity.X < 0f, "the ball never bounced back");
    }

    /// <summary>
    /// The engine pairs two fixtures of one positive collision group whatever their masks say: a bullet in a
    /// group must be swept against a wall of its group even though their layers leave each other out.
    /// </summary>
    [Fact]
    public void A_fast_bullet_sharing_a_collision_group_with_a_wall_its_layer_ignores_cannot_pass_through_it()
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        Physics2D.IgnoreLayerCollision(8, 0);
        var wall = PhysicsScene.Box("wall", new Vector2(10.05f, 0f), new Vector2(0.1f, 20f)).GetComponent<BoxCollider2D>()!;
        // 0.8 a step: from 9.85 to 10.65, over the wall without ever touching it at a step's end.
        var ball = PhysicsScene.Ball("ball", new Vector2(4.25f, 0f), new Vector2(40f, 0f), layer: 8);
        foreach (var fixture in wall.Fixtures.Concat(ball.GetComponent<CircleCollider2D>()!.Fixtures))
        {
            fixture.CollisionGroup = 3;
        }
        for (int step = 0; step < 30; step++)
        {
            Physics2D.Simulate(Dt);
            Assert.True(ball.Position.X < 10f, $"ball at {ball.Position.X} past the wall on step {step}");
        }
        Assert.True(ball.Velocity.X < 0f, "the ball never bounced back");
    }

    [Fact]
    public void Two_fast_bullets_that_collide_with_each_other_cannot_pass_through_each_other()
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        // Closing at 1.6 a step, eight times their width; nothing else anywhere near.
        var a = PhysicsScene.Ball("a", new Vector2(-3.1f, 0f), new Vector2(40f, 0f));
        var b = PhysicsScene.Ball("b", new Vector2(3.1f, 0f), new Vector2(-40f, 0f));
        for (int step = 0; step < 20; step++)
        {
            Physics2D.Simulate(Dt);
            Assert.True(a.Position.X < b.Position.X, $"a at {a.Position.X} passed b at {b.Position.X} on step {step}");
        }
        Assert.True(a.Velocity.X < 0f && b.Velocity.X > 0f, "the bullets never met");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_free_flying_balls_out_of_the_sweep_changes_nothing_in_the_simulation(bool jumps)
    {
        var gated = Run(gate: true, jumps, out int skipped, out int swept);
        var plain = Run(gate: false, jumps, out _, out _);
        Assert.Equal(plain.Count, gated.Count);
        for (int i = 0; i < plain.Count; i++)
        {
            Assert.True(plain[i] == gated[i], $"state {i} differs: {plain[i]} vs {gated[i]}");
        }
        // Most ball-steps are open flight; the rest are the bounces the engine still sweeps.
        Assert.True(skipped > swept, $"skipped {skipped}, swept {swept}");
        Assert.True(swept > 200, $"only {swept} sweeps: the balls hardly met anything");
    }

    /// <summary>
    /// Balls among walls, creeping, swaying, turning tiles and a fast paddle; every ball position and velocity after
    /// every step, bit for bit. With <paramref name="jumps"/> the tiles stand still between moves a third of a row
    /// down now and then, a tile moves a hair inside where it stood, and tiles vanish and come back
    /// (what the gate keeps from one step to the next must follow each of these).
    /// </summary>
    private static List<(float, float, float, float)> Run(bool gate, bool jumps, out int skipped, out int swept)
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        var world = PhysicsWorld2D.For(host.Context);
        world.Sweeps.Enabled = gate;
        const float w = 9f, h = 16f, r = 0.1f;
        PhysicsScene.Walls(w, h);
        var tiles = new List<Rigidbody2D>();
        for (int i = 0; i < 7; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                var go = PhysicsScene.Box($"tile{i}-{j}", new Vector2(1.5f + i, 8f + j * 1.3f), new Vector2(0.9f, 0.9f),
                    RigidbodyType2D.Kinematic);
                tiles.Add(go.GetComponent<Rigidbody2D>()!);
            }
        }
        // A paddle sweeping across the lower field ten times faster than the tiles creep.
        var paddle = PhysicsScene.Box("paddle", new Vector2(4.5f, 4f), new Vector2(1.2f, 0.2f), RigidbodyType2D.Kinematic)
            .GetComponent<Rigidbody2D>()!;
        const int ballLayer = 8;
        Physics2D.IgnoreLayerCollision(ballLayer, ballLayer);
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 20; i++)
        {
            var dir = Vector2.Normalize(new Vector2(MathF.Cos(0.7f + i), 1f + (i % 4)));
            balls.Add(PhysicsScene.Ball($"ball{i}", new Vector2(0.4f + i * 0.41f, 0.5f + (i % 3) * 0.3f), dir * 23f, r, ballLayer));
        }
        var states = new List<(float, float, float, float)>();
        int skips = 0, sweeps = 0;
        for (int step = 0; step < 1500; step++)
        {
            if (jumps)
            {
                Jump(tiles, step);
                paddle.MovePosition(new Vector2(4.5f + 3.5f * MathF.Sin(step * 0.09f), 4f));
                Simulate();
                continue;
            }
            float sway = 0.3f * MathF.Cos(step * 0.05f) * Dt;
            for (int k = 0; k < tiles.Count; k++)
            {
                tiles[k].MovePosition(tiles[k].Position + new Vector2(sway, -0.15f * Dt));
                if (k % 5 == 0)
                {
                    tiles[k].MoveRotation(tiles[k].Rotation + 40f * Dt);
                }
            }
            paddle.MovePosition(new Vector2(4.5f + 3.5f * MathF.Sin(step * 0.09f), 4f));
            Simulate();
        }
        skipped = skips;
        swept = sweeps;
        return states;

        void Simulate()
        {
            Physics2D.Simulate(Dt);
            skips += world.Sweeps.Skipped;
            sweeps += world.Sweeps.Swept;
            foreach (var b in balls)
            {
                states.Add((b.Position.X, b.Position.Y, b.Velocity.X, b.Velocity.Y));
            }
        }
    }

    private static void Jump(List<Rigidbody2D> tiles, int step)
    {
        if (step % 97 == 50)
        {
            foreach (var tile in tiles)
            {
                tile.Position += new Vector2(0f, -0.3f);
            }
        }
        if (step % 13 == 0)
        {
            var tile = tiles[step / 13 % tiles.Count];
            tile.Position += new Vector2(step % 2 == 0 ? 0.001f : -0.001f, 0f);
        }
        if (step % 41 == 0)
        {
            var go = tiles[step / 41 * 3 % tiles.Count].GameObject;
            go.SetActive(!go.ActiveSelf);
        }
    }
}
