/*
 * Checks what collision callbacks report and when they arrive: enter, stay and exit counts, the
 * velocity seen on enter, the data each side receives, and the effect of layers. Tests build
 * bodies with PhysicsScene, attach a Probe that records the callbacks, run a fixed number of
 * physics steps and then read the recorded fields. Probe and Breaker also act from inside the
 * enter callback, changing speed or layer, so the tests cover changes made while contacts are
 * being reported. All components must be in place before the steps run, since contacts are counted
 * from the first one.
 */
using System.Numerics;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Physics;

public class CollisionTests
{
    /// <summary>Copies what each collision callback shows, then rescales its body's speed on enter.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Speed to give the body on enter; the default of 0 leaves the velocity alone, so a Probe
        /// can also be a passive recorder.
        /// </summary>
        public float RescaleTo;
        public Vector2 VelocityAtEnter;
        public Vector2 Normal;
        public Vector2 Point;
        public Vector2 RelativeVelocity;
        public Collider2D? Other;
        public Rigidbody2D? OtherBody;
        public GameObject? OtherObject;
        public Collider2D? Own;
        public int Enters, Stays, Exits, Points;

        protected override void OnCollisionEnter2D(Collision2D c)
        {
            Enters++;
            // May be null: a Probe also sits on objects without a body of their own, such as the
            // ceiling or the hull. VelocityAtEnter is then zero.
            var rb = GetComponent<Rigidbody2D>();
            VelocityAtEnter = rb?.Velocity ?? Vector2.Zero;
            Normal = c.Normal;
            Point = c.Point;
            Points = c.ContactCount;
            RelativeVelocity = c.RelativeVelocity;
            Other = c.Collider;
            OtherBody = c.OtherRigidbody;
            OtherObject = c.GameObject;
            Own = c.OwnCollider;
            if (rb is not null && RescaleTo > 0f)
            {
                // Changes the length only, so the direction after this line is whatever the solver
                // left at the time of the callback.
                rb.Velocity = Vector2.Normalize(rb.Velocity) * RescaleTo;
            }
        }

        protected override void OnCollisionStay2D(Collision2D c) => Stays++;

        protected override void OnCollisionExit2D(Collision2D c) => Exits++;
    }

    [Fact]
    public void Collision_enter_arrives_after_the_bounce_so_rescaling_keeps_the_bounced_direction()
    {
        using var host = PhysicsScene.Host();
        var ceiling = PhysicsScene.Box("ceiling", new Vector2(0f, 5f), new Vector2(20f, 0.2f));
        var ceilingProbe = ceiling.AddComponent<Probe>();
        var ball = PhysicsScene.Ball("ball", new Vector2(0f, 3f), new Vector2(1f, 13f));
        var probe = ball.GameObject.AddComponent<Probe>();
        probe.RescaleTo = 5f;

        // The ball's centre has 1.8 units to go before it touches and covers 0.26 a step, so it
        // hits after about seven steps. The rest let it move clear for the exit and position
        // checks.
        host.StepFixed(20);

        Assert.Equal(1, probe.Enters);
        // A negative Y near the full speed shows the solver had already reflected the velocity
        // when the callback ran. Seen before the bounce, it would still be +13.
        Assert.True(probe.VelocityAtEnter.Y < -12f, $"velocity at enter {probe.VelocityAtEnter}");
        Assert.Equal(1f, probe.VelocityAtEnter.X, 1e-3f);
        // The vector (1, -13) is about 13.04 long, so at speed 5 it becomes roughly (0.38, -4.99).
        var expected = Vector2.Normalize(new Vector2(1f, -13f)) * 5f;
        Assert.Equal(expected.X, ball.Velocity.X, 1e-3f);
        Assert.Equal(expected.Y, ball.Velocity.Y, 1e-3f);
        Assert.True(ball.Position.Y < 4.5f);

        // What each side sees: the other collider, its body, a normal pointing towards itself.
        Assert.Same(ceiling.GetComponent<BoxCollider2D>(), probe.Other);
        Assert.Same(ceiling, probe.OtherObject);
        // The ceiling was built without a body type, so it has a collider but no Rigidbody2D to
        // report.
        Assert.Null(probe.OtherBody);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), probe.Own);
        Assert.Equal(0f, probe.Normal.X, 1e-4f);
        Assert.Equal(-1f, probe.Normal.Y, 1e-4f);
        // The ceiling is centred at 5 and 0.2 thick, which puts its lower face, where the ball
        // touches, at 4.9.
        Assert.InRange(probe.Point.Y, 4.85f, 4.95f);
        Assert.Equal(1, probe.Points);
        // Relative velocity is the other side's minus one's own, taken before the bounce: (0, 0) -
        // (1, 13) = (-1, -13). The ceiling therefore sees +13 in Y.
        Assert.Equal(-1f, probe.RelativeVelocity.X, 1e-3f);
        Assert.Equal(-13f, probe.RelativeVelocity.Y, 1e-3f);
        Assert.Equal(1, ceilingProbe.Enters);
        Assert.Same(ball, ceilingProbe.OtherBody);
        Assert.Equal(1f, ceilingProbe.Normal.Y, 1e-4f);
        Assert.Equal(13f, ceilingProbe.RelativeVelocity.Y, 1e-3f);
        Assert.Equal(1, probe.Exits);
        Assert.Equal(1, ceilingProbe.Exits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resting_contact_stays_every_step_and_ends_for_the_survivor_only_when_one_side_goes(bool destroy)
    {
        using var host = PhysicsScene.Host();
        var floor = PhysicsScene.Box("floor", Vector2.Zero, new Vector2(10f, 1f));
        var floorProbe = floor.AddComponent<Probe>();
        // The crate's bottom is at 0.75 - 0.25 = 0.5, exactly the floor's top, so the contact
        // begins in the first step.
        var crate = PhysicsScene.Box("crate", new Vector2(0f, 0.75f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic);
        crate.GetComponent<Rigidbody2D>()!.GravityScale = 1f;
        var crateProbe = crate.AddComponent<Probe>();

        host.StepFixed(30);
        Assert.Equal(1, crateProbe.Enters);
        // Thirty steps give one enter and 29 stays: the step that reports enter does not report
        // stay as well.
        Assert.Equal(29, crateProbe.Stays);
        Assert.Equal(29, floorProbe.Stays);

        if (destroy)
        {
            Object.Destroy(floor);
        }
        else
        {
            floor.SetActive(false);
        }
        host.StepFixed(20);

        Assert.Equal(1, crateProbe.Exits);
        // The side that was destroyed or switched off gets no exit, so cleanup that must run in
        // that case cannot rely on OnCollisionExit2D.
        Assert.Equal(0, floorProbe.Exits);
        Assert.Equal(29, floorProbe.Stays);
        Assert.True(crate.Transform.Position.Y < 0.5f, "the crate should fall once the floor is gone");
    }

    [Fact]
    public void Contacts_reach_the_body_object_when_the_collider_sits_on_a_child()
    {
        using var host = PhysicsScene.Host();
        // Drops the bouncy material that Box assigns, so the ship comes to rest against the wall
        // instead of rebounding.
        PhysicsScene.Box("wall", new Vector2(3f, 0f), new Vector2(0.2f, 10f)).GetComponent<BoxCollider2D>()!.SharedMaterial = null;
        var ship = new GameObject("ship");
        var rb = ship.AddComponent<Rigidbody2D>();
        // Without this the body could turn on impact and swing the hull, which sits 1 unit off its
        // centre, making the final positions hard to predict.
        rb.FixedRotation = true;
        var shipProbe = ship.AddComponent<Probe>();
        var hull = new GameObject("hull", ship.Transform);
        hull.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        hull.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var hullProbe = hull.AddComponent<Probe>();
        rb.Velocity = new Vector2(5f, 0f);

        host.StepFixed(30);

        // One contact is delivered both to the object holding the body and to the child holding
        // the collider, once each.
        Assert.Equal(1, shipProbe.Enters);
        Assert.Equal(1, hullProbe.Enters);
        // The hull (offset 1 from the body) met the wall's face at x = 2.9: the body stopped near 1.65.
        Assert.InRange(ship.Transform.Position.X, 1.55f, 1.7f);
        Assert.InRange(hull.Transform.Position.X, 2.55f, 2.7f);
    }

    [Fact]
    public void A_layer_the_matrix_ignores_lets_bodies_pass_and_a_layer_change_takes_effect_at_once()
    {
        using var host = PhysicsScene.Host();
        var tile = PhysicsScene.Box("tile", new Vector2(0f, 2f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic, layer: 9);
        Physics2D.IgnoreLayerCollision(9, 3);
        // Asked with the layers swapped on purpose: the ignore setting has no direction.
        Assert.True(Physics2D.GetIgnoreLayerCollision(3, 9));
        // The ghost and the ball run side by side at x = -0.2 and 0.2. With radius 0.1 they do not
        // touch each other, and both lie within the tile's half-width of 0.45.
        var ghost = PhysicsScene.Ball("ghost", new Vector2(-0.2f, 0f), new Vector2(0f, 10f), layer: 3);
        var ball = PhysicsScene.Ball("ball", new Vector2(0.2f, 0f), new Vector2(0f, 10f));
        var probe = ball.GameObject.AddComponent<Probe>();
        // The first hit moves the tile to a layer that balls ignore (a breaking tile).
        Physics2D.IgnoreLayerCollision(14, 0);
        Physics2D.IgnoreLayerCollision(14, 3);
        probe.RescaleTo = 10f;
        tile.AddComponent<Breaker>();

        host.StepFixed(40);

        // At speed 10 and 0.02 s a step, 40 steps cover 8 units, so an unhindered ball ends well
        // above 6.
        Assert.True(ghost.Position.Y > 6f, "the ghost ball passes the tile");
        Assert.True(ball.Velocity.Y < 0f, "the ball bounced off the tile");
        Assert.Equal(14, tile.Layer);
        // Stays on layer 0 like the ball that bounced, so only the tile's new layer can explain
        // why this one passes.
        var second = PhysicsScene.Ball("second", new Vector2(0f, 0f), new Vector2(0f, 10f));
        host.StepFixed(40);
        Assert.True(second.Position.Y > 6f, "a ball passes the broken tile");
    }

    private sealed class Breaker : Behaviour
    {
        /// <summary>
        /// Switches the layer from inside the contact callback; balls launched afterwards must
        /// already be filtered by the new layer.
        /// </summary>
        protected override void OnCollisionEnter2D(Collision2D collision) => GameObject.Layer = 14;
    }
}
