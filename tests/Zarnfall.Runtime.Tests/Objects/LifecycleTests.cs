/*
 * Pins down the order of behaviour callbacks through scene loading, enabling, activation, focus
 * changes and quitting. The Probe helper builds an object whose callbacks go into a journal shared
 * within the test; the host is then stepped and the journal compared with the expected sequence.
 * Several tests clear the journal between phases so that a comparison covers only the latest step.
 * Scenes are registered as builder functions, which create their objects when the scene is loaded.
 */
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Tests.Objects;

public class LifecycleTests
{
    /// <summary>
    /// Label and Journal are set after AddComponent, so Awake is recorded only when it is put off,
    /// as it is while a scene or template is being built.
    /// </summary>
    private static LifecycleProbe Probe(string name, List<string> journal, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var p = go.AddComponent<LifecycleProbe>();
        p.Label = name;
        p.Journal = journal;
        return p;
    }

    [Fact]
    public void Every_object_of_a_loading_scene_exists_before_any_awake_and_starts_come_before_updates()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        int objectsSeenInFirstAwake = -1;
        host.Context.Scenes.Register(0, "a", () =>
        {
            var first = Probe("A", journal);
            // The root count in A's Awake is 3 only if B and C were already built, although A was
            // created first.
            first.OnAwake = _ => objectsSeenInFirstAwake = host.Context.Objects.Roots.Count;
            Probe("B", journal);
            Probe("C", journal);
        });
        host.LoadScene(0);
        Assert.Equal(3, objectsSeenInFirstAwake);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "B:Awake", "B:OnEnable", "C:Awake", "C:OnEnable" }, journal);

        journal.Clear();
        host.StepFrames(1);
        // The colon keeps LateUpdate from matching. The count of three proves that starts were
        // found, and a missing update gives -1, which fails the comparison.
        int lastStart = journal.FindLastIndex(e => e.EndsWith(":Start"));
        int firstUpdate = journal.FindIndex(e => e.EndsWith(":Update") || e.EndsWith(":FixedUpdate"));
        Assert.Equal(3, journal.Count(e => e.EndsWith(":Start")));
        Assert.True(lastStart < firstUpdate, string.Join(", ", journal));
        Assert.True(journal.IndexOf("A:Update") < journal.IndexOf("A:LateUpdate"));
    }

    [Fact]
    public void A_scene_load_disables_and_destroys_the_old_scene_before_the_new_one_awakens()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Context.Scenes.Register(0, "first", () => Probe("Old", journal));
        host.Context.Scenes.Register(1, "second", () => Probe("New", journal));
        host.LoadScene(0);
        host.StepFrames(2);
        journal.Clear();

        host.Context.Scenes.LoadScene(1);
        // The request has no effect yet: the active index stays 0 until the next frame.
        Assert.Equal(0, host.Context.Scenes.ActiveSceneIndex);
        host.StepFrames(1);

        Assert.Equal(1, host.Context.Scenes.ActiveSceneIndex);
        // The suffix removes Update, LateUpdate and FixedUpdate together. New:Start is absent from
        // the expected list, so the new scene must not start within the frame that loads it.
        var sequence = journal.Where(e => !e.EndsWith("Update")).ToList();
        Assert.Equal(new[] { "Old:OnDisable", "Old:OnDestroy", "New:Awake", "New:OnEnable" }, sequence);
    }

    [Fact]
    public void Disabled_behaviours_get_no_per_frame_calls_and_start_waits_until_enabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        LifecycleProbe? p = null;
        host.Context.Scenes.Register(0, "s", () => p = Probe("P", journal));
        host.LoadScene(0);
        // Disabling happens after Awake and OnEnable but before the first frame, so Start is still
        // owed and must come after the second OnEnable below.
        p!.Enabled = false;
        host.StepFrames(3);
        Assert.Equal(new[] { "P:Awake", "P:OnEnable", "P:OnDisable" }, journal);

        journal.Clear();
        p.Enabled = true;
        host.StepFrames(1);
        Assert.Equal("P:OnEnable", journal[0]);
        Assert.Equal("P:Start", journal[1]);
        Assert.Contains("P:Update", journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_whole_hierarchy_and_reactivating_enables_it()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = Probe("Root", journal);
        var child = Probe("Child", journal, root.Transform);
        var inactiveChild = Probe("Off", journal, root.Transform);
        // Switched off by itself, so it must stay inactive when the root comes back and add
        // nothing to the journal.
        inactiveChild.GameObject.SetActive(false);
        host.StepFrames(1);
        journal.Clear();

        root.GameObject.SetActive(false);
        Assert.Equal(new[] { "Root:OnDisable", "Child:OnDisable" }, journal);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);

        journal.Clear();
        host.StepFrames(2);
        Assert.Empty(journal);

        root.GameObject.SetActive(true);
        Assert.Equal(new[] { "Root:OnEnable", "Child:OnEnable" }, journal);
        Assert.False(inactiveChild.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void An_object_created_inactive_awakens_only_when_first_activated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new ObjectTemplate("T", go =>
        {
            go.SetActive(false);
            var p = go.AddComponent<LifecycleProbe>();
            p.Label = "T";
            p.Journal = journal;
        });
        var copy = template.Instantiate();
        host.StepFrames(1);
        Assert.Empty(journal);

        copy.SetActive(true);
        Assert.Equal(new[] { "T:Awake", "T:OnEnable" }, journal);
    }

    [Fact]
    public void Only_behaviours_that_override_update_are_in_the_update_list()
    {
        using var host = new HeadlessHost();
        new GameObject("quiet").AddComponent<Quiet>();
        new GameObject("busy").AddComponent<LifecycleProbe>();
        // LifecycleProbe overrides both Update and FixedUpdate and Quiet overrides neither, so
        // each list holds one entry, even before a frame is stepped.
        Assert.Equal(1, host.Context.Objects.UpdateList.Count);
        Assert.Equal(1, host.Context.Objects.FixedUpdateList.Count);
    }

    [Fact]
    public void Focus_loss_and_quit_reach_behaviours_that_listen()
    {
        var journal = new List<string>();
        // Disposed by hand, not with using, because the quit and destroy callbacks come from
        // Dispose and are checked after it.
        var host = new HeadlessHost();
        Probe("P", journal);
        host.StepFrames(1);
        journal.Clear();
        host.SetFocus(false);
        // Repeating the same focus state must not produce a second Pause.
        host.SetFocus(false);
        host.SetFocus(true);
        host.Dispose();
        Assert.Equal(new[] { "P:Pause", "P:Resume", "P:Quit", "P:OnDisable", "P:OnDestroy" }, journal);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var capture = new Zarnfall.Runtime.Logging.CaptureLogSink();
        using var host = new HeadlessHost(new RuntimeOptions { Logger = new Zarnfall.Runtime.Logging.Logger(capture) });
        var journal = new List<string>();
        new GameObject("bad").AddComponent<Thrower>();
        Probe("good", journal);
        host.StepFrames(2);
        // Two frames give two errors, so the thrower is still called after its first failure.
        Assert.Equal(2, journal.Count(e => e == "good:Update"));
        Assert.Equal(2, capture.Count(Zarnfall.Runtime.Logging.LogLevel.Error));
    }

    private sealed class Quiet : Behaviour
    {
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
