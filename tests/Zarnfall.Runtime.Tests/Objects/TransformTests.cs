/*
 * Checks world poses derived from parent chains, reparenting, Euler conversion, and lookups
 * through the hierarchy. Simple expected poses are written out by hand and compared with a
 * tolerance by Near. The stale-read test goes further: Chain builds a second hierarchy from the
 * same local values, and its results must exactly equal those of the hierarchy changed in place.
 * Tests that create game objects make a headless host first; the two plain Euler tests use only
 * EulerMath.
 */
using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Tests.Objects;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_parent_position_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // The local point (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0),
        // then moved by the parent to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(Vector3.UnitY, child.Right);
        Near(-Vector3.UnitX, child.Up);
        Near(new Vector3(2, 2, 1), child.LossyScale);
        Assert.Equal(90f, child.EulerAngles.Z, 3);
    }

    [Fact]
    public void Set_parent_keeps_the_world_placement_or_the_local_values_as_asked()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(5, 5, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 30);
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 2, 0);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(1, 2, 0);

        // With true, a keeps world position (1, 2, 0) and world angle 0 under a parent turned by
        // 30 degrees. With false, b keeps its local numbers, so it takes on the parent's 30
        // degrees.
        a.SetParent(parent, true);
        b.SetParent(parent, false);

        Near(new Vector3(1, 2, 0), a.Position);
        Assert.Equal(0f, a.EulerAngles.Z, 3);
        Near(new Vector3(1, 2, 0), b.LocalPosition);
        Assert.Equal(30f, b.EulerAngles.Z, 3);
        Assert.Equal(2, parent.ChildCount);
        Assert.Same(a, parent.GetChild(0));
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(0, 0, 270)]
    [InlineData(20, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // Rotations are compared, not angles, since different angles can describe one rotation.
        // Abs is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerMath.ToEuler(q)}");
    }

    [Fact]
    public void Euler_angles_read_back_in_zero_to_360()
    {
        // -90 and 270 are the same turn, and the reading has to be the one in range.
        var e = EulerMath.ToEuler(EulerMath.FromAngle2D(-90));
        Assert.Equal(270f, e.Z, 3);
    }

    [Fact]
    public void Parenting_under_an_inactive_object_deactivates_and_a_cycle_is_refused()
    {
        using var host = new HeadlessHost();
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("go");
        var probe = go.AddComponent<LifecycleProbe>();
        go.Transform.SetParent(off.Transform);
        Assert.False(go.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        // go is already under off, so putting off under go would close a loop.
        Assert.Throws<ArgumentException>(() => off.Transform.SetParent(go.Transform));
    }

    [Fact]
    public void Components_are_found_in_children_and_parents()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var deep = leaf.AddComponent<LifecycleProbe>();
        Assert.Same(deep, root.GetComponentInChildren<LifecycleProbe>());
        var below = new GameObject("below", leaf.Transform);
        Assert.Same(deep, below.GetComponentInParent<LifecycleProbe>());
        // The probe is on leaf, below mid, where a search upwards from mid does not look.
        Assert.Null(mid.GetComponentInParent<LifecycleProbe>());
        mid.SetActive(false);
        // With mid inactive, leaf is inactive in the hierarchy too, and the default search leaves
        // it out.
        Assert.Null(root.GetComponentInChildren<LifecycleProbe>());
        Assert.Same(deep, root.GetComponentInChildren<LifecycleProbe>(includeInactive: true));
        Assert.Same(root.Transform, leaf.Transform.Root);
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }

    /// <summary>A chain root/mid/leaf with the given local values, built and read once.</summary>
    private static (Transform Root, Transform Mid, Transform Leaf) Chain((Vector3 P, float Deg, float S)[] locals)
    {
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid", root).Transform;
        var leaf = new GameObject("leaf", mid).Transform;
        var chain = new[] { root, mid, leaf };
        for (int i = 0; i < 3; i++)
        {
            chain[i].LocalPosition = locals[i].P;
            chain[i].LocalEulerAngles = new Vector3(0, 0, locals[i].Deg);
            chain[i].LocalScale = new Vector3(locals[i].S, locals[i].S, 1);
        }
        return (root, mid, leaf);
    }

    [Theory]
    [InlineData(0, "position")]
    [InlineData(0, "rotation")]
    [InlineData(0, "scale")]
    [InlineData(1, "position")]
    [InlineData(1, "rotation")]
    [InlineData(1, "scale")]
    [InlineData(2, "position")]
    public void A_grandchild_read_before_an_ancestor_changes_reads_the_new_pose_after(int changed, string what)
    {
        using var host = new HeadlessHost();
        var locals = new[] { (new Vector3(4, -1, 0), 20f, 1.5f), (new Vector3(1, 2, 0), -35f, 0.8f), (new Vector3(0.5f, 0.25f, 0), 10f, 1f) };
        var (root, mid, leaf) = Chain(locals);
        var before = leaf.WorldMatrix;
        // The result is dropped; the call makes the inverse direction be read before the change as
        // well, so a stale value would show later.
        _ = mid.InverseTransformPoint(Vector3.Zero);

        // Twice, with a read of the leaf between: the second change must not be hidden by the first read.
        for (int round = 1; round <= 2; round++)
        {
            var t = new[] { root, mid, leaf }[changed];
            var (p, deg, sc) = locals[changed];
            // Changes add up because locals is overwritten: position moves by (1, -2, 0), then by
            // a further (2, -4, 0); rotation gains 25, then 50 degrees; scale is multiplied by
            // 1.5, then by 2.
            locals[changed] = what switch
            {
                "position" => (p + new Vector3(round, -2 * round, 0), deg, sc),
                "rotation" => (p, deg + 25 * round, sc),
                _ => (p, deg, sc * (1 + 0.5f * round)),
            };
            t.LocalPosition = locals[changed].Item1;
            t.LocalEulerAngles = new Vector3(0, 0, locals[changed].Item2);
            t.LocalScale = new Vector3(locals[changed].Item3, locals[changed].Item3, 1);
            // A write below with no read between, as a body writing its pose back does.
            leaf.LocalPosition = locals[2].Item1;

            // Read before anything else is built: making the reference chain changes transforms too.
            var world = leaf.WorldMatrix;
            var local = mid.InverseTransformPoint(new Vector3(3, 1, 0));
            // Chain reads the updated locals, so it holds the same local values without having
            // gone through any earlier pose.
            var fresh = Chain(locals);
            // Bit for bit what a chain built from scratch gives: the physics writes poses through these.
            Assert.Equal(fresh.Leaf.WorldMatrix, world);
            Assert.Equal(fresh.Mid.InverseTransformPoint(new Vector3(3, 1, 0)), local);
        }
        Assert.NotEqual(before, leaf.WorldMatrix);
    }

    [Fact]
    public void A_reparented_child_follows_its_new_parent_and_no_longer_its_old_one()
    {
        using var host = new HeadlessHost();
        // Two parents changed the same number of times, so their versions match: only the move may tell.
        var oldParent = new GameObject("old").Transform;
        var newParent = new GameObject("new").Transform;
        oldParent.LocalPosition = new Vector3(1, 0, 0);
        newParent.LocalPosition = new Vector3(0, 5, 0);
        var child = new GameObject("child", oldParent).Transform;
        var grandchild = new GameObject("grandchild", child).Transform;
        grandchild.LocalPosition = new Vector3(0, 1, 0);
        Near(new Vector3(1, 1, 0), grandchild.Position);

        child.SetParent(newParent, false);
        // The grandchild was read before the move, so an old pose could linger; the new one is (0,
        // 5, 0) plus its own (0, 1, 0).
        Near(new Vector3(0, 6, 0), grandchild.Position);
        // Moving the former parent must leave the grandchild where it is.
        oldParent.LocalPosition = new Vector3(-7, 0, 0);
        Near(new Vector3(0, 6, 0), grandchild.Position);
        newParent.LocalEulerAngles = new Vector3(0, 0, 90);
        // The quarter turn takes the offset (0, 1, 0) to (-1, 0, 0), which added to (0, 5, 0)
        // gives (-1, 5, 0).
        Near(new Vector3(-1, 5, 0), grandchild.Position);
    }
}
