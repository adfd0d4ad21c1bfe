/*
 * Exercises small scene helpers: the life-cycle and contact relays, the position copier, the
 * start-scene helper and the logger. Every test builds its own TestGame and disposes of it at the
 * end. Components that react to being created or enabled are configured inside an ObjectTemplate
 * callback, so their settings are in place before Instantiate brings the object to life. Frames
 * are then stepped by hand to let starts, scene loads and destruction happen.
 */
using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using RObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Fx;

public class EventRelayTests
{
    [Fact]
    public void The_life_relay_raises_each_step_in_order()
    {
        using var game = new TestGame();
        var seen = new List<string>();
        Util_EventTrigger_Life? life = null;
        var go = new ObjectTemplate("Life", g =>
        {
            life = g.AddComponent<Util_EventTrigger_Life>();
            // Listeners have to be attached here in the build callback, because the create and
            // enable events are raised before Instantiate returns.
            life.onCreate.AddListener(() => seen.Add("create"));
            life.onEnable.AddListener(() => seen.Add("enable"));
            life.onStart.AddListener(() => seen.Add("start"));
            life.onDisable.AddListener(() => seen.Add("disable"));
            life.onDestroy.AddListener(() => seen.Add("destroy"));
        }).Instantiate();

        game.Host.StepFrames(1);
        // Switching off and on again adds a disable and an enable but no second start. Destroying
        // the active object then adds a last disable ahead of destroy.
        go.SetActive(false);
        go.SetActive(true);
        RObject.Destroy(go);
        game.Host.StepFrames(1);

        Assert.Equal(new[] { "create", "enable", "start", "disable", "enable", "disable", "destroy" }, seen);
    }

    /// <summary>
    /// The columns are tag filters, layer filters, the other object's tag, its layer and the
    /// expected answer. An empty list lets everything through, and when both lists are filled both
    /// must match: tag Tile on layer 9 passes, yet Tile on layer 4 fails. The last row shows that
    /// tags are compared with regard to case.
    /// </summary>
    public static TheoryData<string[], int[], string, int, bool> FilterCases => new()
    {
        { new[] { "Finish" }, Array.Empty<int>(), "Finish", 14, true },
        { new[] { "Finish" }, Array.Empty<int>(), "Untagged", 9, false },
        { Array.Empty<string>(), new[] { 9 }, "Tile", 9, true },
        { Array.Empty<string>(), new[] { 9 }, "Tile", 14, false },
        { Array.Empty<string>(), Array.Empty<int>(), "Anything", 3, true },
        { new[] { "Ball", "Tile" }, new[] { 2, 9 }, "Tile", 9, true },
        { new[] { "Ball", "Tile" }, new[] { 2, 9 }, "Tile", 4, false },
        { new[] { "finish" }, Array.Empty<int>(), "Finish", 0, false },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void The_contact_relay_tests_the_layer_then_the_tag(string[] tags, int[] layers, string tag, int layer, bool expected)
    {
        using var game = new TestGame();
        var relay = new GameObject("Relay").AddComponent<Util_EventTrigger_Contact2D>();
        relay.tagFilters = tags;
        relay.layerFilters = layers;
        var other = new GameObject("Other") { Tag = tag, Layer = layer };

        Assert.Equal(expected, relay.Passes(other));
    }

    [Fact]
    public void Copy_position_moves_on_each_enable_and_does_not_follow()
    {
        using var game = new TestGame();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(1, 2, 0);
        var go = new ObjectTemplate("Copier", g =>
        {
            var c = g.AddComponent<CopyPosition>();
            c.targetPlacement = target.Transform;
            c.offset = new Vector3(0, 0.5f, 0);
        }).Instantiate();
        Assert.Equal(new Vector3(1, 2.5f, 0), go.Transform.Position);

        // Moving the target while the copier stays enabled must leave it at the old place; the
        // next enabling picks up (-3, 0, 0) plus the offset, which is (-3, 0.5, 0).
        target.Transform.Position = new Vector3(-3, 0, 0);
        game.Host.StepFrames(2);
        Assert.Equal(new Vector3(1, 2.5f, 0), go.Transform.Position);

        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new Vector3(-3, 0.5f, 0), go.Transform.Position);
    }

    [Fact]
    public void The_start_scene_helper_loads_its_scene_once_and_later_copies_remove_themselves()
    {
        using var game = new TestGame();
        int builds1 = 0;
        var helpers = new List<DevHelp_EditorPlay>();
        // Loading scene 0 creates the first helper, which asks for scene 1. That scene builds a
        // second helper, which must neither load the scene again nor stay alive.
        game.Host.Context.Scenes.Register(0, "Zero", () =>
            new ObjectTemplate("Helper", g => {
                var h = g.AddComponent<DevHelp_EditorPlay>();
                h.startSceneIndex = 1;
                helpers.Add(h);
            }).Instantiate());
        game.Host.Context.Scenes.Register(1, "One", () =>
        {
            builds1++;
            new ObjectTemplate("Helper", g => helpers.Add(g.AddComponent<DevHelp_EditorPlay>())).Instantiate();
        });

        game.Host.LoadScene(0);
        game.Host.StepFrames(3);

        Assert.Equal(1, game.Host.Context.Scenes.ActiveSceneIndex);
        Assert.Equal(1, builds1);
        Assert.Equal(2, helpers.Count);
        // The first helper outlives the scene it was built in and remains the shared instance.
        Assert.True(helpers[0].IsAlive);
        Assert.False(helpers[1].IsAlive);
        Assert.Same(helpers[0], DevHelp_EditorPlay.inst);
    }

    [Fact]
    public void The_logger_writes_the_text_form_at_each_level()
    {
        using var game = new TestGame();

        LogManager.Log(12.5f);
        LogManager.LogWarning("careful");
        // A null message is accepted and logged as the text Null.
        LogManager.LogError(null);

        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Info && e.Message == "12.5");
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "careful");
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Null");
    }
}
