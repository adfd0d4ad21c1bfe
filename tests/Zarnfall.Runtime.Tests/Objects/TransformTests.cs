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
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerMath.ToEuler(q)}");
    }

    [Fact]
    public void Euler_angles_read_back_in_zero_to_360()
    {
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
        Assert.Null(mid.GetComponentInParent<LifecycleProbe>());
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<LifecycleProbe>());
        Assert.Same(deep, root.GetComponentInChildren<LifecycleProbe>(includeInactive: true));
        Assert.Same(root.Transform, leaf.Transform.Root);
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }
}
