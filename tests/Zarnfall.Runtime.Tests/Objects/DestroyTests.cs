/*
 * Checks when objects and components die and what dies with them: at the end of a frame, after a
 * delay, on a scene load, or after a request in their own Awake. A headless host provides the
 * world and advances it, and the tests step it before looking for the effect of a destruction.
 * CallOnUpdate lets a test run code in the middle of a frame, while LifecycleProbe reports
 * callbacks. Every test creates the host before its first GameObject.
 */
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Objects;

public class DestroyTests
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_references_then_equal_null()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("victim");
        var probe = go.AddComponent<LifecycleProbe>();
        var child = new GameObject("child", go.Transform);
        bool aliveDuringFrame = false;
        var killer = new GameObject("killer").AddComponent<CallOnUpdate>();
        // Runs inside Update, so the victim can be inspected between the request and the end of
        // the same frame. Clearing Action afterwards keeps it to one run.
        killer.Action = () =>
        {
            Object.Destroy(go);
            aliveDuringFrame = go != null && go.IsAlive;
            killer.Action = null;
        };

        host.StepFrames(1);

        Assert.True(aliveDuringFrame);
        // The variables still hold their references; they compare equal to null because equality
        // is defined that way for destroyed objects. The probe and the child were not destroyed
        // separately but go with the victim.
        Assert.True(go == null);
        Assert.True(probe == null);
        Assert.True(child == null);
        Assert.False(go);
        Assert.False(go!.IsAlive);
        Assert.True(go.Equals(null));
        Assert.DoesNotContain(go, host.Context.Objects.Roots);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_much_scaled_time()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("later");
        Object.Destroy(go, 0.5f);
        host.RunFor(0.45);
        Assert.True(go.IsAlive);
        // 0.45 is short of the 0.5 delay; the further 0.1 brings the total to 0.55 and passes it.
        host.RunFor(0.1);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object_and_siblings()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("holder");
        var a = go.AddComponent<LifecycleProbe>();
        var b = go.AddComponent<CallOnUpdate>();
        go.RemoveComponent(a);
        host.StepFrames(1);
        Assert.True(a == null);
        Assert.True(go.IsAlive);
        Assert.Same(b, go.GetComponent<CallOnUpdate>());
        Assert.Null(go.GetComponent<LifecycleProbe>());
    }

    [Fact]
    public void Keep_alive_objects_survive_scene_loads_and_others_do_not()
    {
        using var host = new HeadlessHost();
        GameObject? kept = null, dropped = null;
        host.Context.Scenes.Register(0, "a", () =>
        {
            kept = new GameObject("kept");
            Object.KeepAlive(kept);
            new GameObject("kept child", kept.Transform);
            dropped = new GameObject("dropped");
        });
        host.Context.Scenes.Register(1, "b", () => new GameObject("fresh"));
        host.LoadScene(0);
        host.StepFrames(1);
        host.Context.Scenes.LoadScene(1);
        host.StepFrames(1);

        Assert.True(kept!.IsAlive);
        Assert.Equal(1, kept.Transform.ChildCount);
        Assert.False(dropped!.IsAlive);
        // Sorting on a bool in descending order puts true first, so kept leads whatever order the
        // roots are in. Its child is absent because only roots are listed.
        Assert.Equal(new[] { "kept", "fresh" }, host.Context.Objects.Roots.Select(r => r.Name).OrderByDescending(n => n == "kept").ToArray());
    }

    [Fact]
    public void Template_copies_are_independent_and_awaken_after_the_whole_copy_exists()
    {
        using var host = new HeadlessHost();
        int childrenSeenInAwake = -1;
        var template = new ObjectTemplate("Tile", go =>
        {
            var p = go.AddComponent<LifecycleProbe>();
            // The hook is set before the label is added, yet the expected count is 1: Awake has to
            // wait until the builder has finished.
            p.OnAwake = self => childrenSeenInAwake = self.Transform.ChildCount;
            new GameObject("label", go.Transform);
        });
        var parent = new GameObject("field");
        var a = template.Instantiate(parent.Transform);
        var b = template.Instantiate(new System.Numerics.Vector3(2, 3, 0), System.Numerics.Quaternion.Identity);

        Assert.Equal(1, childrenSeenInAwake);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(2, 3, 0), b.Transform.Position);
        Object.Destroy(a);
        host.StepFrames(1);
        Assert.True(b.IsAlive);
        Assert.Equal(1, b.Transform.ChildCount);
    }

    [Fact]
    public void A_second_copy_that_destroys_itself_in_awake_never_starts()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("dup");
        var probe = go.AddComponent<LifecycleProbe>();
        probe.Journal = journal;
        probe.Label = "dup";
        var template = new ObjectTemplate("single", g =>
        {
            var p = g.AddComponent<LifecycleProbe>();
            p.Label = "single";
            p.Journal = journal;
            // Destruction is requested before the first frame, so Start must not follow, while
            // OnDestroy must. The ordinary dup object shows that Start does run in that frame.
            p.OnAwake = self => Object.Destroy(self.GameObject);
        });
        template.Instantiate();
        host.StepFrames(1);
        Assert.DoesNotContain("single:Start", journal);
        Assert.Contains("single:OnDestroy", journal);
        Assert.Contains("dup:Start", journal);
    }

    private sealed class CallOnUpdate : Behaviour
    {
        public Action? Action { get; set; }

        protected override void Update() => Action?.Invoke();
    }
}
