/*
 * Simulates balls bouncing off walls and boxes and checks their positions and speeds. The tests
 * turn off automatic simulation and call Simulate themselves with the fixed step Dt, so a run has
 * a known number of steps. PhysicsScene supplies the host, the bodies and the penetration measure.
 * The scenarios are a long run among fixed boxes, a single hit at a shallow angle, and kinematic
 * tiles moved among a group of balls. Position limits carry a small slack, because slight overlap
 * is accepted.
 */
using System.Numerics;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Runtime.Tests.Physics;

public class BounceTests
{
    private const float Dt = 0.02f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fast_small_ball_never_passes_through_walls_or_boxes_and_keeps_its_exact_speed(bool edgeWalls)
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        const float w = 9f, h = 16f, speed = 23f, r = 0.1f;
        PhysicsScene.Walls(w, h, edgeWalls);
        var boxes = new List<Vector2>();
        for (int i = 0; i < 5; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                // Rows with 0.1 gaps between 0.9 boxes, and a few lone boxes with corners to hit.
                var c = new Vector2(1.5f + i * 1f + (j % 2) * 2f, 4f + j * 2.5f);
                boxes.Add(c);
                PhysicsScene.Box($"box{i}-{j}", c, new Vector2(0.9f, 0.9f));
            }
        }
        // At speed 23 and a step of 0.02 the ball travels 0.46 per step, more than twice its 0.2
        // diameter, so overlap tests at step ends alone could skip a contact.
        var ball = PhysicsScene.Ball("ball", new Vector2(0.5f, 0.5f), Vector2.Normalize(new Vector2(0.37f, 1f)) * speed, r);
        var keeper = ball.GameObject.AddComponent<SpeedKeeper>();
        keeper.Speed = speed;

        float worstPenetration = 0f, worstSpeedError = 0f;
        for (int step = 0; step < 10_000; step++)
        {
            Physics2D.Simulate(Dt);
            var p = ball.Transform.Xy();
            // The centre must stay one radius inside the walls, with 0.05 allowed: x between 0.05
            // and 8.95.
            Assert.InRange(p.X, r - 0.05f, w - r + 0.05f);
            Assert.InRange(p.Y, r - 0.05f, h - r + 0.05f);
            foreach (var b in boxes)
            {
                worstPenetration = MathF.Max(worstPenetration, PhysicsScene.Penetration(p, r, b, new Vector2(0.9f, 0.9f)));
            }
            worstSpeedError = MathF.Max(worstSpeedError, MathF.Abs(ball.Velocity.Length() - speed));
        }
        // Guards against an empty pass: without contacts the other two checks would prove little.
        Assert.True(keeper.Hits > 300, $"only {keeper.Hits} contacts");
        Assert.True(worstPenetration < 0.05f, $"ball went {worstPenetration} into a box");
        Assert.True(worstSpeedError <= speed * 2e-6f, $"speed drifted by {worstSpeedError}");
    }

    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(2f, false, false)]
    [InlineData(2f, true, false)]
    [InlineData(2f, false, true)]
    [InlineData(4f, false, false)]
    [InlineData(30f, false, false)]
    public void Ball_meeting_a_wall_at_a_grazing_angle_leaves_at_its_mirror_angle(float degrees, bool edgeWall, bool ceiling)
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        const float speed = 13f;
        float a = degrees * MathF.PI / 180f;
        // Towards the wall at x = 5 (or the ceiling at y = 5), running mostly along it.
        var along = new Vector2(0f, 1f) * MathF.Cos(a) * speed;
        var towards = new Vector2(1f, 0f) * MathF.Sin(a) * speed;
        var velocity = along + towards;
        // The centre starts 0.4 short of the wall plane. At 1 degree the approach speed is 13 *
        // sin(1°), about 0.227, so the hit comes within about 90 of the 300 steps.
        var start = new Vector2(5f - 0.1f - 0.3f, -20f);
        if (ceiling)
        {
            // Swapping x and y turns the wall case into the ceiling case at the same angle: start
            // becomes (-20, 4.6).
            velocity = new Vector2(velocity.Y, velocity.X);
            start = new Vector2(start.Y, start.X);
        }
        if (edgeWall)
        {
            var go = new Runtime.Objects.GameObject("wall");
            var edge = go.AddComponent<EdgeCollider2D>();
            edge.Points = new[] { new Vector2(5f, -30f), new Vector2(5f, 30f) };
            edge.SharedMaterial = PhysicsScene.Bouncy;
        }
        else
        {
            var size = ceiling ? new Vector2(60f, 0.2f) : new Vector2(0.2f, 60f);
            // Half of the 0.2 thickness puts the face at 5.1 - 0.1 = 5, the same plane as the
            // edge.
            var centre = ceiling ? new Vector2(0f, 5.1f) : new Vector2(5.1f, 0f);
            PhysicsScene.Box("wall", centre, size);
        }
        var ball = PhysicsScene.Ball("ball", start, velocity);

        int slidingSteps = 0;
        for (int step = 0; step < 300; step++)
        {
            Physics2D.Simulate(Dt);
            var v = ball.Velocity;
            float normal = ceiling ? v.Y : v.X;
            // A normal speed near zero means the ball is sliding along the surface. The smallest
            // approach speed is about 0.227, so a proper bounce changes sign without being
            // counted.
            if (MathF.Abs(normal) < 1e-3f)
            {
                slidingSteps++;
            }
        }
        var after = ball.Velocity;
        var expected = ceiling ? new Vector2(velocity.X, -velocity.Y) : new Vector2(-velocity.X, velocity.Y);
        Assert.Equal(0, slidingSteps);
        Assert.Equal(expected.X, after.X, 2e-3f);
        Assert.Equal(expected.Y, after.Y, 2e-3f);
    }

    [Fact]
    public void Kinematic_boxes_moved_every_step_do_not_push_balls_through_walls_or_into_themselves()
    {
        using var host = PhysicsScene.Host();
        Physics2D.AutoSimulation = false;
        const float w = 9f, h = 16f, r = 0.1f;
        PhysicsScene.Walls(w, h);
        var boxes = new List<Rigidbody2D>();
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var go = PhysicsScene.Box($"tile{i}-{j}", new Vector2(1f + i, 9f + j), new Vector2(0.9f, 0.9f),
                    RigidbodyType2D.Kinematic);
                boxes.Add(go.GetComponent<Rigidbody2D>()!);
            }
        }
        // Balls pass through each other, as in the game, so only walls and tiles touch them.
        const int ballLayer = 8;
        Physics2D.IgnoreLayerCollision(ballLayer, ballLayer);
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 12; i++)
        {
            // y is at least 1 before normalising, so the balls all start upwards, while the cosine
            // spreads them left and right.
            var dir = Vector2.Normalize(new Vector2(MathF.Cos(0.3f + i), 1f + (i % 3)));
            var b = PhysicsScene.Ball($"ball{i}", new Vector2(0.6f + i * 0.65f, 1f), dir * 23f, r, ballLayer);
            b.GameObject.AddComponent<SpeedKeeper>().Speed = 23f;
            balls.Add(b);
        }

        for (int step = 0; step < 3000; step++)
        {
            // A game-like field (0.9 tiles on a 1.0 grid, 0.55 from the walls) creeping down and swaying,
            // moved only through MovePosition; the sway never narrows a wall gap below a ball's width.
            float sway = 0.2f * MathF.Cos(step * 0.05f) * Dt;
            var targets = new Vector2[boxes.Count];
            for (int k = 0; k < boxes.Count; k++)
            {
                var p = boxes[k].Position;
                // 0.004 per step over 1500 steps lowers the tiles by 6, then the second half
                // raises them back.
                targets[k] = p + new Vector2(sway, step < 1500 ? -0.2f * Dt : 0.2f * Dt);
                boxes[k].MovePosition(targets[k]);
            }
            Physics2D.Simulate(Dt);
            for (int k = 0; k < boxes.Count; k++)
            {
                // Targets were worked out before the step, so one Simulate has to complete the
                // move and leave no velocity behind.
                Assert.True(Vector2.Distance(targets[k], boxes[k].Position) < 1e-4f, "tile missed its MovePosition target");
                Assert.Equal(Vector2.Zero, boxes[k].Velocity);
            }
            foreach (var b in balls)
            {
                var p = b.Transform.Xy();
                Assert.InRange(p.X, r - 0.05f, w - r + 0.05f);
                Assert.InRange(p.Y, r - 0.05f, h - r + 0.05f);
                foreach (var box in boxes)
                {
                    Assert.True(PhysicsScene.Penetration(p, r, box.Position, new Vector2(0.9f, 0.9f)) < 0.06f,
                        $"{b.GameObject.Name} inside {box.GameObject.Name} at step {step}: pen {PhysicsScene.Penetration(p, r, box.Position, new Vector2(0.9f, 0.9f))} ball {p} v {b.Velocity} box {box.Position}");
                }
                // Speed must hold at 23 even after hits from moving tiles, which could otherwise
                // add or remove energy.
                Assert.Equal(23f, b.Velocity.Length(), 1e-3f);
            }
        }
    }
}
