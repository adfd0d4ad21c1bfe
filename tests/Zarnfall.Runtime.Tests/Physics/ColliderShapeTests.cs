/*
 * Checks when a collider hands back fixtures it already built and when it must build new ones.
 * Each test sets up a host and its objects through PhysicsScene, steps once so the first fixtures
 * exist, then changes scale, size or active state and steps again. Reuse is judged by reference:
 * the same fixture object must return, since an equal copy would mean a rebuild. Point queries and
 * the radius check then confirm that the returned shape also has the right size.
 */
using System.Numerics;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Runtime.Tests.Physics;

/// <summary>When a collider builds its engine shapes again and when it takes back the ones it had.</summary>
public class ColliderShapeTests
{
    [Fact]
    public void A_collider_scaled_away_and_back_takes_the_fixtures_of_that_shape_again()
    {
        using var host = PhysicsScene.Host();
        var go = PhysicsScene.Box("tile", Vector2.Zero, Vector2.One, RigidbodyType2D.Kinematic);
        var box = go.GetComponent<BoxCollider2D>()!;
        host.StepFrames(1);
        var atOne = box.Fixtures[0];

        // Scale zero leaves the collider with no fixtures at all, yet the shape built at scale 1
        // must survive this gap and come back as the same object.
        Scale(0f);
        Assert.Empty(box.Fixtures);
        Scale(1f);
        Assert.Same(atOne, box.Fixtures[0]);
        Scale(2f);
        var atTwo = box.Fixtures[0];
        Assert.NotSame(atOne, atTwo);
        Scale(1f);
        Assert.Same(atOne, box.Fixtures[0]);
        Scale(2f);
        Assert.Same(atTwo, box.Fixtures[0]);
        // The taken-back shape is the one of its scale: twice the unit box.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0.95f, 0f)));
        // At scale 2 the unit box reaches 1 from its centre, so 0.95 lies inside and 1.05 outside.
        // A scale 1 fixture returned by mistake would reach only 0.5 and fail the first probe.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.05f, 0f)));

        void Scale(float s)
        {
            go.Transform.LocalScale = new Vector3(s, s, 1f);
            host.StepFrames(1);
        }
    }

    [Fact]
    public void A_tile_like_cycle_of_spawn_size_merged_size_and_nothing_builds_each_shape_once()
    {
        using var host = PhysicsScene.Host();
        var go = PhysicsScene.Box("tile", Vector2.Zero, Vector2.One, RigidbodyType2D.Kinematic);
        var box = go.GetComponent<BoxCollider2D>()!;
        host.StepFrames(1);
        // Maps each non-zero scale to the first fixture seen at it. Float keys work here because
        // the repeated scales come from identical literals.
        var made = new Dictionary<float, object>();
        // Scales recur after a zero and after other scales, so keeping only the last shape would
        // not pass: 1.8 returns at the end with 0, 0.9 and 1 in between.
        foreach (float s in new[] { 0.9f, 1.8f, 0f, 0.9f, 0f, 0.9f, 1.8f, 0f, 0.9f, 1f, 1.8f })
        {
            go.Transform.LocalScale = new Vector3(s, s, 1f);
            host.StepFrames(1);
            if (s == 0f)
            {
                Assert.Empty(box.Fixtures);
                continue;
            }
            var f = Assert.Single(box.Fixtures);
            if (made.TryGetValue(s, out var first))
            {
                Assert.Same(first, f);
            }
            else
            {
                made[s] = f;
            }
        }
        // The non-zero scales are 0.9, 1.8 and 1, hence three entries for eight visits.
        Assert.Equal(3, made.Count);
    }

    [Fact]
    public void Shapes_kept_ahead_for_a_scale_are_the_ones_used_when_the_collider_comes_back_at_it()
    {
        using var host = PhysicsScene.Host();
        var go = PhysicsScene.Box("copy", Vector2.Zero, Vector2.One, RigidbodyType2D.Kinematic);
        var box = go.GetComponent<BoxCollider2D>()!;
        host.StepFrames(1);
        go.SetActive(false);

        // Called while the object is inactive, so the shapes are prepared before any step needs
        // them. The transform must keep its own scale, which the LocalScale check below confirms.
        box.KeepShapesForScale(new Vector3(0.5f, 0.5f, 1f));
        var kept = Assert.Single(box.KeptFixtures);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        go.SetActive(true);
        go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        host.StepFrames(1);

        Assert.Same(kept, Assert.Single(box.Fixtures));
        // Half of 0.5 is 0.25, so 0.2 is inside and 0.3 outside.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0.2f, 0f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.3f, 0f)));
    }

    [Fact]
    public void A_spinning_ball_grown_and_shrunk_takes_back_the_circles_of_each_size_and_a_box_turned_builds_anew()
    {
        using var host = PhysicsScene.Host();
        var rb = PhysicsScene.Ball("ball", Vector2.Zero, Vector2.Zero, radius: 0.1f);
        // PhysicsScene.Ball fixes rotation, so it has to be released before the angular velocity
        // can turn the body.
        rb.FixedRotation = false;
        rb.AngularVelocity = 7f;
        var circle = rb.GetComponent<CircleCollider2D>()!;
        var box = PhysicsScene.Box("box", new Vector2(3f, 0f), Vector2.One, RigidbodyType2D.Dynamic);
        var boxBody = box.GetComponent<Rigidbody2D>()!;
        boxBody.GravityScale = 0f;
        boxBody.AngularVelocity = 7f;
        var boxCollider = box.GetComponent<BoxCollider2D>()!;
        host.StepFrames(1);
        var small = circle.Fixtures[0];
        var square = boxCollider.Fixtures[0];

        Scale(1.4f);
        var large = circle.Fixtures[0];
        Scale(1f);
        // Guards the next check: the ball must really have turned, or getting the same circle back
        // would not show that rotation is irrelevant to it.
        Assert.NotEqual(0f, rb.Rotation);
        Assert.Same(small, circle.Fixtures[0]);
        Scale(1.4f);
        Assert.Same(large, circle.Fixtures[0]);
        // Radius 0.1 times scale 1.4 gives 0.14, read from the engine's own shape.
        Assert.Equal(0.14f, ((nkast.Aether.Physics2D.Collision.Shapes.CircleShape)large.Shape).Radius, 5);
        // A box's corners turn with it: shapes kept at another turn are not the ones it would build.
        Assert.NotSame(square, boxCollider.Fixtures[0]);

        void Scale(float s)
        {
            rb.Transform.LocalScale = new Vector3(s, s, 1f);
            box.Transform.LocalScale = new Vector3(s, s, 1f);
            host.StepFrames(3);
        }
    }

    [Fact]
    public void A_shape_changed_while_its_collider_is_off_is_built_anew_when_it_comes_back()
    {
        using var host = PhysicsScene.Host();
        var go = PhysicsScene.Box("crate", Vector2.Zero, Vector2.One, RigidbodyType2D.Kinematic);
        var box = go.GetComponent<BoxCollider2D>()!;
        host.StepFrames(1);

        box.Enabled = false;
        box.Size = new Vector2(3f, 1f);
        box.Enabled = true;
        host.StepFrames(1);

        // Width 3 reaches 1.5 from the centre, so 1.4 hits only if the new size was used; the old
        // unit box ended at 0.5.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.4f, 0f)));
    }
}
