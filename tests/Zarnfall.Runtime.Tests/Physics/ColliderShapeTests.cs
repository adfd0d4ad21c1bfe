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
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.05f, 0f)));

        void Scale(float s)
        {
            go.Transform.LocalScale = new Vector3(s, s, 1f);
            host.StepFrames(1);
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

        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.4f, 0f)));
    }
}
