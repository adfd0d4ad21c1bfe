/*
 * Checks how a Rigidbody2D, its colliders and the transforms around them stay in step both ways:
 * simulated motion written out to transforms, and poses, scales, parents or active states changed
 * by code carried into the physics world. Each test opens its own host first, builds a small
 * scene, advances it with StepFixed or Physics2D.Simulate, and compares the outcome with values
 * worked out by hand. A fixed step lasts 0.02 s, so 50 steps make one second. Some changes are
 * checked at once and others only after a step, so the place of each StepFixed call is part of
 * what is tested.
 */
using System.Numerics;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Physics;

public class Rigidbody2DTests
{
    [Fact]
    public void Move_position_lands_on_the_target_in_the_next_step_and_keeps_the_velocity()
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Box("tile", Vector2.Zero, new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic)
            .GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(0f, -0.3f);

        rb.MovePosition(new Vector2(0.7f, 1.25f));
        // The call only sets a target: the body has to stay where it is until a step runs.
        Assert.Equal(Vector2.Zero, rb.Position);
        host.StepFixed(1);
        Assert.Equal(0.7f, rb.Position.X, 1e-5f);
        // Landing on 1.25 means the velocity was not added in the same step, which would have
        // given 1.244.
        Assert.Equal(1.25f, rb.Position.Y, 1e-5f);
        Assert.Equal(new Vector3(0.7f, 1.25f, 0f), rb.Transform.Position, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector2(0f, -0.3f), rb.Velocity);

        // The target is used up by now, so this step goes by the velocity again: 1.25 - 0.3 * 0.02
        // = 1.244.
        host.StepFixed(1);
        Assert.Equal(1.25f - 0.3f * 0.02f, rb.Position.Y, 1e-5f);

        rb.MoveRotation(-90f);
        host.StepFixed(1);
        Assert.Equal(-90f, rb.Rotation, 1e-3f);
        // The body keeps the signed angle it was given, while the transform reports the same turn
        // as 270.
        Assert.Equal(270f, rb.Transform.EulerAngles.Z, 1e-2f);
        // The quarter turn made in one step must not stay behind as spin.
        Assert.Equal(0f, rb.AngularVelocity);
    }

    [Fact]
    public void Body_writes_its_pose_back_and_a_transform_moved_by_code_teleports_the_body()
    {
        using var host = PhysicsScene.Host();
        var stock = new GameObject("stock");
        stock.Transform.Position = new Vector3(10f, 0f, 0f);
        var rb = PhysicsScene.Ball("ball", new Vector2(10f, 0f), Vector2.Zero, 0.25f);
        rb.Transform.SetParent(stock.Transform);
        // Free rotation without damping keeps the spin at its full 90 degrees per second, so one
        // second turns the ball by 90 degrees.
        rb.FixedRotation = false;
        rb.AngularDamping = 0f;
        rb.Velocity = new Vector2(1f, 2f);
        rb.AngularVelocity = 90f;

        host.StepFixed(50);
        // The ball starts at world x 10 under a parent that is also at 10. A pose written back as
        // a local one, without taking the parent's offset off, would read 21 here.
        Assert.Equal(11f, rb.Transform.Position.X, 1e-3f);
        Assert.Equal(2f, rb.Transform.Position.Y, 1e-3f);
        Assert.Equal(90f, rb.Transform.EulerAngles.Z, 0.1f);
        Assert.Equal(90f, rb.Rotation, 0.1f);

        rb.Transform.Position = new Vector3(-4f, 3f, 0f);
        // No step has run since the move, so the query itself must see the new pose: centre -4
        // less the radius 0.25.
        Assert.Equal(-4.25f, Physics2D.Raycast(new Vector2(-6f, 3f), Vector2.UnitX).Point.X, 1e-3f);
        host.StepFixed(50);
        // The velocity (1, 2) outlives the teleport, so one second takes the ball from (-4, 3) to
        // (-3, 5).
        Assert.Equal(-3f, rb.Position.X, 1e-3f);
        Assert.Equal(5f, rb.Position.Y, 1e-3f);
        // The parent moving carries its child body along too.
        stock.Transform.Position += new Vector3(0f, 10f, 0f);
        host.StepFixed(1);
        // The ball was at 5, gets 10 from its parent and adds 2 * 0.02 by its own velocity in this
        // step.
        Assert.Equal(15f + 0.04f, rb.Position.Y, 1e-3f);
    }

    [Theory]
    [InlineData("body")]
    [InlineData("parent")]
    [InlineData("collider")]
    public void Code_moving_a_body_its_parent_or_its_child_collider_moves_the_shape_by_the_next_step(string moved)
    {
        // No query between the move and the step: only the step's own sync may carry the move over.
        using var host = PhysicsScene.Host();
        var parent = new GameObject("parent");
        var holder = new GameObject("holder", parent.Transform);
        var rb = holder.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        var part = new GameObject("part", holder.Transform);
        var box = part.AddComponent<BoxCollider2D>();
        box.Size = Vector2.One;
        // The body and its fixture are in place before the move, so the move has to be noticed as
        // a change and cannot simply be picked up when they are created.
        host.StepFixed(2);

        var t = moved switch { "body" => holder.Transform, "parent" => parent.Transform, _ => part.Transform };
        t.LocalPosition = new Vector3(3f, 0f, 0f);
        host.StepFixed(1);

        var shape = (nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)box.Fixtures[0].Shape;
        // The sum is the box's left edge in the world, whichever object moved. With the body or
        // parent moved, the body is at 3 and the vertex at -0.5; with the collider moved, the body
        // stays at 0 and the vertex is at 2.5.
        float left = rb.Body!.Position.X + shape.Vertices.Min(v => v.X);
        Assert.Equal(2.5f, left, 1e-4f);
    }

    [Fact]
    public void A_body_deep_in_a_moved_subtree_follows_its_new_parent_after_reparenting_and_a_sibling_is_destroyed()
    {
        using var host = PhysicsScene.Host();
        var oldParent = new GameObject("old");
        var newParent = new GameObject("new");
        // Puts a body two levels below the given parent. Passing false keeps the part's zero local
        // pose, so it sits right on its holder: "moved" starts at world (1, 0).
        Rigidbody2D Deep(string name, Transform under, float x)
        {
            var holder = new GameObject(name, under);
            holder.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var part = PhysicsScene.Box(name + " part", Vector2.Zero, Vector2.One, RigidbodyType2D.Kinematic);
            part.Transform.SetParent(holder.Transform, false);
            return part.GetComponent<Rigidbody2D>()!;
        }
        var moved = Deep("moved", oldParent.Transform, 1f);
        var doomed = Deep("doomed", newParent.Transform, -3f);
        host.StepFixed(2);

        // The body is two levels down: only the holder is reparented.
        moved.Transform.Parent!.SetParent(newParent.Transform, true);
        // The destroyed holder sits under the parent that has just received the other one, so both
        // changes to that parent's children fall before the same step.
        Object.Destroy(doomed.Transform.Parent!.GameObject);
        host.StepFixed(1);
        newParent.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        host.StepFixed(1);
        // Reparenting kept the holder's world position, so x is still 1 and the new parent adds
        // its y of 4.
        Assert.Equal(new Vector2(1f, 4f), moved.Position);

        // The old parent must have lost its hold: a link left over from before would drag the body
        // to x = -8.
        oldParent.Transform.LocalPosition = new Vector3(-9f, 0f, 0f);
        host.StepFixed(1);
        Assert.Equal(new Vector2(1f, 4f), moved.Position);
    }

    [Fact]
    public void A_body_under_a_moving_body_is_carried_along_with_it()
    {
        using var host = PhysicsScene.Host();
        var carrier = PhysicsScene.Box("carrier", Vector2.Zero, Vector2.One, RigidbodyType2D.Kinematic).GetComponent<Rigidbody2D>()!;
        var rider = PhysicsScene.Box("rider", new Vector2(0f, 3f), Vector2.One, RigidbodyType2D.Kinematic).GetComponent<Rigidbody2D>()!;
        rider.Transform.SetParent(carrier.Transform);
        carrier.Velocity = new Vector2(1f, 0f);

        host.StepFixed(50);

        // The carrier's move reaches the rider's transform after a step, and its body on the next one.
        Assert.Equal(1f, carrier.Position.X, 1e-4f);
        // Being one step late costs 1 * 0.02, so 49 of the carrier's 50 moves have arrived.
        Assert.Equal(0.98f, rider.Position.X, 1e-4f);
    }

    [Fact]
    public void Scaling_an_object_rescales_its_colliders()
    {
        using var host = PhysicsScene.Host();
        var holder = new GameObject("holder");
        var ball = PhysicsScene.Ball("ball", Vector2.Zero, Vector2.Zero, 0.5f);
        ball.Transform.SetParent(holder.Transform);
        var box = PhysicsScene.Box("box", new Vector2(5f, 0f), Vector2.One);
        // Reads the first surface the ray meets, so it has to start outside the shape with nothing
        // else in between.
        float EdgeOf(Vector2 from, Vector2 dir) => Physics2D.Raycast(from, dir).Point.X;

        Assert.Equal(-0.5f, EdgeOf(new Vector2(-3f, 0f), Vector2.UnitX), 1e-3f);
        // The ball is scaled through its parent and the box directly. The radius becomes 0.5 * 3 =
        // 1.5, and the box's half-width 0.5 * 2 = 1 puts its left edge at 5 - 1 = 4.
        holder.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        box.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Assert.Equal(-1.5f, EdgeOf(new Vector2(-3f, 0f), Vector2.UnitX), 1e-3f);
        // Starting at x = 2 keeps the ray clear of the grown ball, whose right edge is at 1.5.
        Assert.Equal(4f, EdgeOf(new Vector2(2f, 0f), Vector2.UnitX), 1e-3f);
        // The queries above ran without a step; the new size must also hold after one.
        host.StepFixed(1);
        Assert.Equal(-1.5f, EdgeOf(new Vector2(-3f, 0f), Vector2.UnitX), 1e-3f);
    }

    [Fact]
    public void A_body_follows_its_object_out_of_the_simulation_and_back()
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("ball", Vector2.Zero, new Vector2(1f, 0f), 0.5f);
        host.StepFixed(10);

        rb.GameObject.SetActive(false);
        // At y = 0.2 the ray would cross a ball of radius 0.5, so a miss means its shape is out of
        // the world.
        Assert.False(Physics2D.Raycast(new Vector2(-3f, 0.2f), Vector2.UnitX));
        host.StepFixed(10);
        // 0.2 is the way covered in the first ten steps; the ten steps spent inactive add nothing.
        Assert.Equal(0.2f, rb.Position.X, 1e-4f);

        rb.Transform.Position = new Vector3(0f, 4f, 0f);
        rb.GameObject.SetActive(true);
        // The pose set while the object was inactive is taken over on activation, before any step.
        Assert.Equal(new Vector2(0f, 4f), rb.Position);
        Assert.True(Physics2D.Raycast(new Vector2(-3f, 4f), Vector2.UnitX));
        host.StepFixed(10);
        // The velocity of 1 outlives the inactive time and carries the ball 0.2 from its new
        // start.
        Assert.Equal(0.2f, rb.Position.X, 1e-4f);
    }

    [Fact]
    public void A_collider_moves_to_a_body_added_later_and_back_to_a_static_one_when_the_body_goes()
    {
        using var host = PhysicsScene.Host();
        var go = PhysicsScene.Box("crate", Vector2.Zero, Vector2.One);
        var box = go.GetComponent<BoxCollider2D>()!;
        Assert.Null(box.AttachedRigidbody);

        var rb = go.AddComponent<Rigidbody2D>();
        rb.Velocity = new Vector2(2f, 0f);
        Assert.Same(rb, box.AttachedRigidbody);
        host.StepFixed(25);
        Assert.Equal(1f, go.Transform.Position.X, 1e-3f);
        // The crate now spans 0.5 to 1.5, so a shape left behind at the origin, ending at 0.5,
        // would not be found.
        Assert.Equal("crate", Physics2D.OverlapPoint(new Vector2(1.4f, 0f))!.GameObject.Name);

        // The body goes at the end of the frame, after that frame's step.
        Object.Destroy(rb);
        host.StepFixed(1);
        Assert.Null(box.AttachedRigidbody);
        host.StepFixed(25);
        // The step in the frame of the Destroy still moves the crate by 2 * 0.02; the 25 steps
        // after it add nothing. The crate then spans 0.54 to 1.54, which holds the point queried
        // next.
        Assert.Equal(1.04f, go.Transform.Position.X, 1e-3f);
        Assert.Equal("crate", Physics2D.OverlapPoint(new Vector2(1.5f, 0f))!.GameObject.Name);
    }

    [Fact]
    public void Impulses_and_forces_change_velocity_by_their_value_over_the_mass()
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("ball", Vector2.Zero, Vector2.Zero, 0.5f);
        // The area of a circle of radius 0.5, taken at density 1: about 0.785.
        float autoMass = MathF.PI * 0.25f;
        Assert.Equal(autoMass, rb.Mass, 1e-4f);

        rb.AddImpulse(new Vector2(10f, 0f));
        // An impulse acts at once, without a step: 10 / 0.785 is about 12.73.
        Assert.Equal(10f / autoMass, rb.Velocity.X, 1e-3f);

        rb.Mass = 2f;
        rb.Velocity = Vector2.Zero;
        rb.AddForce(new Vector2(0f, 100f));
        host.StepFixed(1);
        Assert.Equal(100f / 2f * 0.02f, rb.Velocity.Y, 1e-4f);
        // A force lasts for one step only; if it were kept, the velocity would reach 2 here.
        host.StepFixed(1);
        Assert.Equal(1f, rb.Velocity.Y, 1e-4f);

        rb.GravityScale = 1f;
        rb.Velocity = Vector2.Zero;
        host.StepFixed(10);
        Assert.Equal(-9.81f * 0.2f, rb.Velocity.Y, 1e-3f);
        rb.IsKinematic = true;
        rb.Velocity = Vector2.Zero;
        // A kinematic body takes no velocity from an impulse.
        rb.AddImpulse(new Vector2(10f, 0f));
        host.StepFixed(10);
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void Switching_automatic_simulation_off_freezes_bodies_until_a_manual_step()
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("ball", Vector2.Zero, new Vector2(1f, 0f));
        Physics2D.AutoSimulation = false;
        host.StepFixed(10);
        Assert.Equal(0f, rb.Position.X);

        Physics2D.Simulate(0.5f);
        Assert.Equal(0.5f, rb.Position.X, 1e-4f);
        Physics2D.AutoSimulation = true;
        host.StepFixed(10);
        // 0.5 from the manual step and 0.2 from these ten. The steps run while simulation was off
        // are not made up, which would give 0.9.
        Assert.Equal(0.7f, rb.Position.X, 1e-4f);
    }

    [Fact]
    public void Edge_chains_and_concave_polygons_collide_with_their_real_outline()
    {
        using var host = PhysicsScene.Host();
        var l = new GameObject("L");
        var poly = l.AddComponent<PolygonCollider2D>();
        // An L: the notch (1..2, 1..2) is outside.
        poly.Points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        var floor = new GameObject("floor");
        floor.AddComponent<EdgeCollider2D>().Points = new[] { new Vector2(-5, -1), new Vector2(0, -2), new Vector2(5, -1) };

        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(1.5f, 0.5f)));
        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(0.5f, 1.5f)));
        // The notch lies within the polygon's bounding box, so a collider that filled the box
        // would be found here.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 1.5f)));
        var down = Physics2D.Raycast(new Vector2(2.5f, 0f), -Vector2.UnitY);
        Assert.Equal("floor", down.GameObject!.Name);
        // The ray passes to the right of the L and meets the chain halfway between (0, -2) and (5,
        // -1).
        Assert.Equal(-1.5f, down.Point.Y, 1e-3f);

        var ball = PhysicsScene.Ball("ball", new Vector2(-2.5f, 3f), new Vector2(0f, -5f));
        ball.GameObject.AddComponent<SpeedKeeper>().Speed = 5f;
        host.StepFixed(100);
        // Below the ball's start the chain is at y = -1.5. Falling on at 5 for two seconds, it
        // would have reached -7.
        Assert.True(ball.Position.Y > -1.5f, "the ball stays above the edge chain");
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;

        /// <summary>
        /// Vectors within eps of each other count as equal though their components differ, so no
        /// hash of the components could agree with Equals; a constant does.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
