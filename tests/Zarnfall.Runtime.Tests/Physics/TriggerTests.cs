/*
 * Runs small physics scenes in a headless host and checks which trigger events the objects
 * receive, on which step and in what order. A test builds boxes and balls through PhysicsScene,
 * attaches a ContactLog with Log, advances with StepFixed and then reads the recorded lines. Log
 * ties each record to the world's step count, which lets tests ask for an event on an exact step
 * or for stays without gaps. Mover and Creeper supply the motion from FixedUpdate, so they act
 * once per physics step. Logs have to be attached before the steps they are meant to witness.
 */
using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Timing;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Physics;

/// <summary>
/// The tests read a log line as step, kind and other object's name, parted by colons, as in
/// "12:trigger-enter:Mover". Names used in these scenes must therefore hold no colon. Shape gives
/// the sequence of kinds with repeats folded together, so a second enter or a stay after the exit
/// would show up in it.
/// </summary>
public class TriggerTests
{
    public enum Drive { Velocity, MovePosition, Transform }

    /// <summary>Moves its object along x by a fixed amount per physics step, the way the caller asks.</summary>
    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Set straight after AddComponent and before the first step; left alone it would be
        /// Velocity, the enum's first member, which needs a Rigidbody2D.
        /// </summary>
        public Drive Drive;
        public float Step = 0.1f;

        protected override void FixedUpdate()
        {
            // Null for a mover built without a body; the Transform branch is the one that does not
            // touch it.
            var rb = GetComponent<Rigidbody2D>();
            switch (Drive)
            {
                case Drive.Velocity:
                    // Dividing by the step's length makes one step cover Step units whatever the
                    // step rate, so all three drives travel the same 0.1 per step and can share
                    // one expected result.
                    rb!.Velocity = new Vector2(Step / Time.DeltaTime, 0f);
                    break;
                case Drive.MovePosition:
                    rb!.MovePosition(rb.Position + new Vector2(Step, 0f));
                    break;
                default:
                    Transform.Position += new Vector3(Step, 0f, 0f);
                    break;
            }
        }
    }

    private static long Steps(HeadlessHost host) => PhysicsWorld2D.For(host.Context).StepCount;

    /// <summary>
    /// The clock is a delegate, read when an event is recorded, so each line carries the step count
    /// of that moment and not the count at attachment.
    /// </summary>
    private static ContactLog Log(GameObject go, HeadlessHost host)
    {
        var log = go.AddComponent<ContactLog>();
        log.Clock = () => Steps(host);
        return log;
    }

    /// <summary>
    /// Exactly one of the two shapes is the trigger in each row, since the test gives the area the
    /// opposite of the mover's flag. A null body type means no Rigidbody2D, so such a mover must
    /// use Drive.Transform. One row has no body on either side, and the events must still arrive.
    /// </summary>
    public static TheoryData<RigidbodyType2D?, Drive, bool, RigidbodyType2D?> Pairs => new()
    {
        // mover body, how it moves, mover is the trigger, area body
        { RigidbodyType2D.Dynamic, Drive.Velocity, false, null },
        { RigidbodyType2D.Kinematic, Drive.MovePosition, false, null },
        { RigidbodyType2D.Kinematic, Drive.Velocity, false, RigidbodyType2D.Kinematic },
        { RigidbodyType2D.Kinematic, Drive.MovePosition, true, null },
        { null, Drive.Transform, true, null },
        { null, Drive.Transform, false, RigidbodyType2D.Kinematic },
        { RigidbodyType2D.Dynamic, Drive.Velocity, true, RigidbodyType2D.Static },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_body_crossing_an_area_enters_once_stays_every_step_inside_and_exits_once(
        RigidbodyType2D? moverBody, Drive drive, bool moverIsTrigger, RigidbodyType2D? areaBody)
    {
        using var host = PhysicsScene.Host();
        var area = PhysicsScene.Box("Area", Vector2.Zero, Vector2.One, areaBody, trigger: !moverIsTrigger);
        var mover = PhysicsScene.Box("Mover", new Vector2(-3f, 0f), new Vector2(0.5f, 0.5f), moverBody, trigger: moverIsTrigger);
        mover.AddComponent<Mover>().Drive = drive;
        var areaLog = Log(area, host);
        var moverLog = Log(mover, host);

        // At 0.1 per step, 60 steps carry the mover from x = -3 to x = 3, clear of the area on
        // both sides, so the exit falls inside the run.
        host.StepFixed(60);

        // Centres closer than 0.75 (plus the shapes' 0.01 skins) overlap: x = -0.7 .. 0.7, 15 steps.
        foreach (var (log, other) in new[] { (areaLog, "Mover"), (moverLog, "Area") })
        {
            Assert.Equal("trigger-enter,trigger-stay,trigger-exit", log.Shape());
            Assert.Equal(1, log.Count("trigger-enter"));
            Assert.Equal(1, log.Count("trigger-exit"));
            // Of the 15 overlapping steps the first gives the enter and no stay, leaving 14 stays;
            // the range allows one step either way at the edges, where the distance is almost
            // exactly the limit.
            Assert.InRange(log.Count("trigger-stay"), 13, 15);
            Assert.All(log.Lines, l => Assert.EndsWith(":" + other, l));
            AssertEveryStep(log, "trigger-stay");
        }
    }

    [Fact]
    public void Kinematic_box_moved_into_a_static_trigger_enters_once_stays_while_inside_and_exits_once()
    {
        using var host = PhysicsScene.Host();
        var line = PhysicsScene.Box("Finish", Vector2.Zero, new Vector2(9f, 0.2f), trigger: true);
        line.Tag = "Finish";
        var tile = PhysicsScene.Box("Tile", new Vector2(0f, 2f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic);
        var down = tile.AddComponent<Creeper>();
        var tileLog = Log(tile, host);
        var lineLog = Log(line, host);
        var rb = tile.GetComponent<Rigidbody2D>()!;

        // Creep down until the tile overlaps the line, wait there for 40 steps, then go on down.
        int guard = 0;
        // The guard keeps a tile that never enters from hanging the run; the assert after the loop
        // then reports the failure.
        while (tileLog.Count("trigger-enter") == 0 && guard++ < 400)
        {
            host.StepFixed(1);
        }
        Assert.Equal(1, tileLog.Count("trigger-enter"));
        // With the Creeper disabled nothing calls MovePosition, so the tile rests in the line.
        // Stays must go on for a kinematic body at rest over a static trigger.
        down.Enabled = false;
        host.StepFixed(40);
        // Exactly 40: the loop stopped on the step of the enter, which gives no stay, so the count
        // started from zero.
        Assert.Equal(40, tileLog.Count("trigger-stay"));
        Assert.Equal(40, lineLog.Count("trigger-stay"));
        down.Enabled = true;
        host.StepFixed(200);

        // Shows that the tile really went through: it loses the line near y = -0.55, so below -1
        // the exit is due.
        Assert.True(rb.Position.Y < -1f);
        foreach (var log in new[] { tileLog, lineLog })
        {
            Assert.Equal("trigger-enter,trigger-stay,trigger-exit", log.Shape());
            Assert.Equal(1, log.Count("trigger-enter"));
            Assert.Equal(1, log.Count("trigger-exit"));
            AssertEveryStep(log, "trigger-stay");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tiles_reaching_a_static_line_enter_in_the_engine_trees_order_together_or_one_by_one(bool together)
    {
        // Seeded play hangs on the order of new pairs: in one step they are made in the order the engine's
        // tree meets the candidates, which is not the order the bodies were made in.
        using var host = PhysicsScene.Host();
        var line = PhysicsScene.Box("Finish", Vector2.Zero, new Vector2(9f, 0.2f), trigger: true);
        var lineLog = Log(line, host);
        var made = new List<string>();
        // The columns come out as 0, 3, 6, 2, 5, 1, 4, each used once because 3 and 7 share no
        // factor. Columns are 1.2 apart and tiles 0.9 wide, so the tiles do not touch one another,
        // and the outermost edges at 4.05 stay within the line's 4.5.
        for (int i = 0; i < 7; i++)
        {
            // Made out of place order, so neither creation nor position order is the tree's by chance.
            int column = i * 3 % 7;
            // Equal heights bring all seven tiles to the line on the same step; otherwise each
            // starts 0.13 above the one before and arrives later.
            float height = together ? 1f : 1f + 0.13f * i;
            var tile = PhysicsScene.Box($"Tile{i}", new Vector2(-3.6f + 1.2f * column, height), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic);
            tile.AddComponent<Creeper>();
            made.Add(tile.Name);
        }
        var world = PhysicsWorld2D.For(host.Context);

        var treeOrder = new List<string>();
        long enterStep = -1;
        // Checks after every single step, because the engine's tree has to be queried while it
        // still stands as it did for that step's scan.
        for (int guard = 0; guard < 200 && lineLog.Count("trigger-enter") < made.Count; guard++)
        {
            host.StepFixed(1);
            // Picks the enters of the step just run by its number at the head of the line, and
            // keeps their order in the log, which is the order being tested.
            var entered = lineLog.Lines
                .Where(l => l.StartsWith($"{Steps(host)}:trigger-enter:", StringComparison.Ordinal))
                .Select(l => l.Split(':')[^1]).ToList();
            if (entered.Count == 0)
            {
                continue;
            }
            // What the tree meets over the line's box now, as it stood for the scan just made.
            var box = new nkast.Aether.Physics2D.Collision.AABB(new nkast.Aether.Physics2D.Common.Vector2(-4.5f, -0.1f), new nkast.Aether.Physics2D.Common.Vector2(4.5f, 0.1f));
            var met = new List<string>();
            world.Aether.QueryAABB(f =>
            {
                // Tiles that entered on earlier steps may still lie over the line, so the query's
                // finds are narrowed to this step's newcomers before the two orders are compared.
                if (f.Tag is Collider2D c && c.GameObject.Name.StartsWith("Tile", StringComparison.Ordinal) && entered.Contains(c.GameObject.Name))
                {
                    met.Add(c.GameObject.Name);
                }
                // True keeps the query going; false would end it at the first fixture.
                return true;
            }, ref box);
            Assert.Equal(met, entered);
            treeOrder.AddRange(entered);
            enterStep = Steps(host);
        }

        Assert.Equal(made.Count, lineLog.Count("trigger-enter"));
        // Both sides are sorted, so this checks that each tile entered exactly once, leaving the
        // order to the assert in the loop.
        Assert.Equal(made.Order(), treeOrder.Order());
        if (together)
        {
            // Had the tree's order matched the creation order, the test could not tell one from
            // the other.
            Assert.NotEqual(made, treeOrder);
            // enterStep is the last step that had an enter, so finding all seven lines under it
            // proves that they came together.
            Assert.Equal(made.Count, lineLog.Lines.Count(l => l.StartsWith($"{enterStep}:trigger-enter:", StringComparison.Ordinal)));
        }
    }

    /// <summary>Moves a tile down through MovePosition every physics step, as the game's tiles do.</summary>
    private sealed class Creeper : Behaviour
    {
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            // Adds to the body's current position, so a Creeper disabled and enabled again carries
            // on from where the tile rests. The speed is 3 units per second.
            rb.MovePosition(rb.Position + new Vector2(0f, -3f * Time.DeltaTime));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_by_deactivation_or_destruction_exits_the_survivor_once_and_never_calls_the_gone_object(bool destroy)
    {
        using var host = PhysicsScene.Host();
        var area = PhysicsScene.Box("Area", Vector2.Zero, Vector2.One, trigger: true);
        var ball = PhysicsScene.Ball("Ball", Vector2.Zero, Vector2.Zero, 0.2f);
        var areaLog = Log(area, host);
        var ballLog = Log(ball.GameObject, host);
        bool calledWhenGone = false;
        // The flag latches: one call on a destroyed or inactive ball leaves it true. IsAlive is
        // tested first, so the GameObject of a destroyed log is not asked for.
        ballLog.OnEvent = (l, _, _) => calledWhenGone |= !l.IsAlive || !l.GameObject.ActiveInHierarchy;

        host.StepFixed(5);
        Assert.Equal(1, areaLog.Count("trigger-enter"));
        // Taken while the ball is still inside. The count must not grow afterwards, which rules
        // out an exit on the ball's own log as well as late stays.
        int ballEvents = ballLog.Lines.Count;
        if (destroy)
        {
            Object.Destroy(ball.GameObject);
        }
        else
        {
            ball.GameObject.SetActive(false);
        }
        // One step would show the exit; the further ones would show a second exit or a stay from a
        // pair left behind.
        host.StepFixed(10);

        Assert.Equal("trigger-enter,trigger-stay,trigger-exit", areaLog.Shape());
        Assert.Equal(1, areaLog.Count("trigger-exit"));
        Assert.Equal(ballEvents, ballLog.Lines.Count);
        Assert.False(calledWhenGone);
        // A destroyed ball cannot come back, but a reactivated one must form a new pair and give
        // both sides a second enter.
        if (!destroy)
        {
            ball.GameObject.SetActive(true);
            host.StepFixed(3);
            Assert.Equal(2, areaLog.Count("trigger-enter"));
            Assert.True(ballLog.Count("trigger-enter") == 2, string.Join(" ", ballLog.Lines));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_area_turned_off_after_most_of_its_balls_left_exits_the_ball_still_inside_once(bool reverse)
    {
        // Balls leave one by one in either order, so some leave from the middle of the area's pairs; turning
        // the area off must then find exactly the pair still active.
        using var host = PhysicsScene.Host();
        var area = PhysicsScene.Box("Area", Vector2.Zero, new Vector2(5f, 1f), trigger: true);
        // Centres at -2, -1, 0, 1 and 2 with radius 0.2 lie within the area's half width of 2.5
        // and do not touch each other, so the only pairs are the five with the area.
        var balls = Enumerable.Range(0, 5)
            .Select(i => PhysicsScene.Ball($"Ball {i}", new Vector2(-2f + i, 0f), Vector2.Zero, 0.2f)).ToArray();
        var areaLog = Log(area, host);
        var lastLog = Log(balls[4].GameObject, host);
        host.StepFixed(5);
        Assert.Equal(5, areaLog.Count("trigger-enter"));

        // Ball 4 is missing from both orders: it is the one still inside when the area goes off,
        // and lastLog belongs to it.
        var leaving = reverse ? new[] { 3, 2, 1, 0 } : new[] { 0, 1, 2, 3 };
        var contacts = PhysicsWorld2D.For(host.Context).Contacts;
        var collider = area.GetComponent<Collider2D>()!;
        foreach (int i in leaving)
        {
            balls[i].GameObject.SetActive(false);
            // Stepping between departures ends the pairs one at a time; switching all the balls
            // off at once would not take pairs out of the middle of a shrinking set.
            host.StepFixed(2);
            // Every active pair here is one of the area's (the balls sit apart).
            Assert.Equal(contacts.ActivePairCount, contacts.PairCountOf(collider));
        }
        area.SetActive(false);
        host.StepFixed(3);

        // Four and not five: the area hears the balls that left while it was active, but not the
        // exit caused by its own switching off. That one goes to ball 4 alone.
        Assert.Equal(4, areaLog.Count("trigger-exit"));
        Assert.Equal("trigger-enter,trigger-stay,trigger-exit", lastLog.Shape());
        Assert.Equal(1, lastLog.Count("trigger-exit"));
        area.SetActive(true);
        host.StepFixed(2);
        // Five first enters plus one new one, for the single ball still active when the area
        // returns.
        Assert.Equal(6, areaLog.Count("trigger-enter"));
    }

    [Fact]
    public void An_area_that_deactivates_whatever_enters_it_gets_one_enter_then_one_exit()
    {
        using var host = PhysicsScene.Host();
        var intake = PhysicsScene.Box("Intake", Vector2.Zero, Vector2.One, trigger: true);
        var ball = PhysicsScene.Ball("Ball", new Vector2(0f, 2f), new Vector2(0f, -10f));
        ball.GameObject.Tag = "Ball";
        var log = Log(intake, host);
        // Deactivates the ball from inside the enter call, while contacts are being reported. The
        // kind is checked because the same callback also receives the exit that follows.
        log.OnEvent = (_, kind, other) =>
        {
            if (kind == "trigger-enter" && other.CompareTag("Ball"))
            {
                other.GameObject.SetActive(false);
            }
        };
        var ballLog = Log(ball.GameObject, host);

        host.StepFixed(30);

        // No stay in between, because the pair ends before another step finds it overlapping; the
        // area, still active, is told of the exit.
        Assert.Equal("trigger-enter,trigger-exit", log.Shape());
        // Leaves open whether the ball hears its own enter, since it may be switched off before
        // its turn; it must hear nothing later.
        Assert.DoesNotContain(ballLog.Lines, l => l.Contains("stay") || l.Contains("exit"));
    }

    [Fact]
    public void Balls_drifting_through_a_static_trigger_are_seen_every_step_without_the_engine_allocating()
    {
        // The engine's own overlap test for such pairs allocates on every step of every pair; a crowded
        // funnel made that most of the game's engine bytes.
        using var host = PhysicsScene.Host();
        var funnel = PhysicsScene.Box("Funnel", Vector2.Zero, new Vector2(6f, 6f), trigger: true);
        var funnelLog = Log(funnel, host);
        for (int i = 0; i < 20; i++)
        {
            // Far enough apart and all the same way, so no two balls ever pair with each other.
            PhysicsScene.Ball($"Ball{i}", new Vector2(-2.4f + i % 5 * 1f, -2f + i / 5 * 1f), new Vector2(0.3f, 0.2f));
        }
        var world = PhysicsWorld2D.For(host.Context);
        // Lets the enters and other first-time work happen before measuring begins.
        host.StepFixed(5);
        world.MeasureEngine = true;
        world.EngineAllocatedBytes = 0;

        host.StepFixed(30);
        // The first 30 measured steps serve as a baseline and may allocate; the next 30 must add
        // nothing, so what is tested is the steady state.
        long first = world.EngineAllocatedBytes;
        host.StepFixed(30);

        Assert.Equal(0, world.EngineAllocatedBytes - first);
        Assert.Equal(20, funnelLog.Count("trigger-enter"));
        // 5 + 30 + 30 steps make 65, and each ball spends the first on its enter, leaving 64 stays
        // for each of the 20.
        Assert.Equal(20 * 64, funnelLog.Count("trigger-stay"));
        Assert.Equal(0, funnelLog.Count("trigger-exit"));
    }

    public enum Parting { Shrink, Move, Offset, Disable }

    [Theory]
    [InlineData(Parting.Shrink)]
    [InlineData(Parting.Move)]
    [InlineData(Parting.Offset)]
    [InlineData(Parting.Disable)]
    public void A_static_shape_resting_in_a_static_trigger_stays_each_step_and_exits_on_the_step_after_it_parts(Parting how)
    {
        // Unmoved static pairs are not tested again each step; whatever parts them must still end them.
        using var host = PhysicsScene.Host();
        var area = PhysicsScene.Box("Area", Vector2.Zero, Vector2.One, trigger: true);
        // The wall's left edge is at 0.6 - 0.25 = 0.35, inside the area's right edge at 0.5.
        var wall = PhysicsScene.Box("Wall", new Vector2(0.6f, 0f), new Vector2(0.5f, 2f));
        var areaLog = Log(area, host);
        host.StepFixed(20);
        // 20 steps are one enter and 19 stays, for a pair in which nothing moves.
        Assert.Equal(19, areaLog.Count("trigger-stay"));

        var box = wall.GetComponent<BoxCollider2D>()!;
        switch (how)
        {
            case Parting.Shrink:
                // The left edge goes to 0.55. The gap of 0.05 is small but wider than the two 0.01
                // skins, so the shapes are truly apart.
                box.Size = new Vector2(0.1f, 2f);
                break;
            case Parting.Move:
                wall.Transform.Position = new Vector3(1.5f, 0f, 0f);
                break;
            case Parting.Offset:
                // The body stays where it is and just the shape shifts, its left edge going to
                // 0.95, so watching body positions alone would miss this change.
                box.Offset = new Vector2(0.6f, 0f);
                break;
            default:
                box.Enabled = false;
                break;
        }
        // Read after the change and before any step, so the exit is due on exactly the next
        // number.
        long parted = Steps(host);
        host.StepFixed(10);

        Assert.Equal("trigger-enter,trigger-stay,trigger-exit", areaLog.Shape());
        // Unchanged from before the change: the step that gives the exit gives no stay.
        Assert.Equal(19, areaLog.Count("trigger-stay"));
        Assert.StartsWith($"{parted + 1}:trigger-exit", areaLog.Lines[^1]);
    }

    public enum Meeting { Grow, Move, Offset }

    [Theory]
    [InlineData(Meeting.Grow)]
    [InlineData(Meeting.Move)]
    [InlineData(Meeting.Offset)]
    public void A_static_shape_just_beside_a_static_trigger_enters_on_the_step_after_it_is_brought_in(Meeting how)
    {
        // Close enough for the boxes to meet, so the shapes are tested and found apart, then kept as apart
        // while neither moves; whatever brings them together must still be seen.
        using var host = PhysicsScene.Host();
        var area = PhysicsScene.Box("Area", Vector2.Zero, Vector2.One, trigger: true);
        // The left edge is at 0.6, a gap of 0.1 from the area's edge at 0.5.
        var wall = PhysicsScene.Box("Wall", new Vector2(0.85f, 0f), new Vector2(0.5f, 2f));
        var areaLog = Log(area, host);
        host.StepFixed(20);
        Assert.Empty(areaLog.Lines);

        var box = wall.GetComponent<BoxCollider2D>()!;
        switch (how)
        {
            case Meeting.Grow:
                // Growing to width 1 about the same centre puts the left edge at 0.35; the move
                // below gives 0.35 too, and the offset gives 0.3. Each is a clear overlap.
                box.Size = new Vector2(1f, 2f);
                break;
            case Meeting.Move:
                wall.Transform.Position = new Vector3(0.6f, 0f, 0f);
                break;
            default:
                box.Offset = new Vector2(-0.3f, 0f);
                break;
        }
        long met = Steps(host);
        host.StepFixed(10);

        Assert.Equal("trigger-enter,trigger-stay", areaLog.Shape());
        Assert.StartsWith($"{met + 1}:trigger-enter", areaLog.Lines[0]);
        // Ten steps after the change: the enter on the first, then nine stays.
        Assert.Equal(9, areaLog.Count("trigger-stay"));
    }

    /// <summary>Stay lines come from consecutive physics steps.</summary>
    private static void AssertEveryStep(ContactLog log, string kind)
    {
        // With fewer than two matching lines the loop has nothing to compare and passes, so
        // callers also check the number of stays.
        var steps = log.Lines.Where(l => l.Split(':')[1] == kind).Select(l => long.Parse(l.Split(':')[0])).ToList();
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.Equal(steps[i - 1] + 1, steps[i]);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_receiver_switched_off_by_one_of_its_behaviours_gets_no_further_calls_of_that_contact(bool onBodyObject, bool deactivate)
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Box("Line", Vector2.Zero, new Vector2(4f, 0.2f), trigger: true);
        var ball = new GameObject("Ball");
        // The circle's bottom is at -0.05 and the line's top at 0.1, so they overlap on the first
        // step; without gravity the ball stays there.
        ball.Transform.Position = new Vector3(0f, 0.05f, 0f);
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        // The collider on the ball itself, or on a child with the body's object as the second receiver.
        var holder = onBodyObject ? new GameObject("Shape", ball.Transform) : ball;
        var circle = holder.AddComponent<CircleCollider2D>();
        circle.Radius = 0.1f;
        // The order of adding matters: first has to be called before third on the same object, or
        // there would be no later call to hold back. When the shape is on a child, second sits on
        // the parent with the Rigidbody2D.
        var first = holder.AddComponent<ContactLog>();
        var second = ball.AddComponent<ContactLog>();
        var third = holder.AddComponent<ContactLog>();
        first.OnEvent = (_, kind, _) =>
        {
            if (kind == "trigger-enter")
            {
                if (deactivate)
                {
                    // With a child holder this leaves the ball itself active, yet second on the
                    // ball must still hear nothing, as the contact's own collider is gone.
                    holder.SetActive(false);
                }
                else
                {
                    circle.Enabled = false;
                }
            }
        };

        host.StepFixed(3);

        // The first log proves that the contact was reported at all; without it, the two zeros
        // below would also hold in a scene where nothing touched.
        Assert.Equal(1, first.Count("trigger-enter"));
        Assert.Equal(0, second.Count("trigger-enter"));
        Assert.Equal(0, third.Count("trigger-enter"));
    }
}
