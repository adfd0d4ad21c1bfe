/*
 * Checks how tweens and delayed calls are tied to the life of the objects they act on. A tween
 * made from a transform or component belongs to it and to its game object, while other tweens and
 * calls get an owner through SetTarget or bindTo. The tests cut that tie by destroying the object,
 * loading another scene or calling Tweens.Kill, and then look at handles, callback counters,
 * ActiveCount or the log.
 */
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Tweening;

public class TweenBindingTests
{
    /// <summary>
    /// Selects what the delayed call is bound to. The test destroys the parent in each case, so the
    /// component and the child have to count as dead along with it.
    /// </summary>
    public enum Binding
    {
        GameObject,
        Component,
        ChildOfDestroyedParent,
    }

    [Theory]
    [InlineData(Binding.GameObject, 0f)]
    [InlineData(Binding.Component, 0f)]
    [InlineData(Binding.ChildOfDestroyedParent, 0f)]
    [InlineData(Binding.GameObject, 0.3f)]
    public void Delayed_call_bound_to_a_destroyed_object_never_runs(Binding binding, float destroyDelay)
    {
        var log = new CaptureLogSink();
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Logger = new Logger(log) });
        var parent = new GameObject("tile");
        var child = new GameObject("effect", parent.Transform);
        var probe = parent.AddComponent<TintedProbe>();
        Object bound = binding switch
        {
            Binding.GameObject => parent,
            Binding.Component => probe,
            _ => child,
        };
        bool ran = false;
        var call = Tweens.DelayedCall(0.5f, () => ran = true, bindTo: bound);

        // Even with a delay of 0.3 the object dies before the call falls due at 0.5.
        Object.Destroy(parent, destroyDelay);
        host.RunFor(2.0);

        Assert.False(ran);
        Assert.False(call.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Delayed_call_bound_to_a_live_object_runs_once_and_a_free_one_survives_a_scene_load()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        host.Context.Scenes.Register(0, "menu", () => new GameObject("button"));
        host.Context.Scenes.Register(1, "game", () => new GameObject("field"));
        host.LoadScene(0);
        var button = host.Context.Objects.Roots[0];
        int bound = 0, free = 0, boundToDying = 0;
        Tweens.DelayedCall(0.2f, () => bound++, bindTo: button);
        Tweens.DelayedCall(1f, () => free++);
        Tweens.DelayedCall(1f, () => boundToDying++, bindTo: button);
        host.RunFor(0.5);

        // The load comes at 0.5 s and takes the button with it: the 0.2 s call has run, the bound
        // 1 s call is dropped, and the free one falls due in the new scene.
        host.LoadScene(1);
        host.RunFor(1.0);

        Assert.Equal(1, bound);
        Assert.Equal(1, free);
        Assert.Equal(0, boundToDying);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_die_silently()
    {
        var log = new CaptureLogSink();
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Logger = new Logger(log) });
        var go = new GameObject("tile");
        var probe = go.AddComponent<TintedProbe>();
        int callbacks = 0;
        // The first two get their owner from the transform and the probe, the third from
        // SetTarget. The fourth is still inside its 0.5 s delay when the object dies at 0.25 s, so
        // not even OnStart may fire.
        var tweens = new[]
        {
            go.Transform.TweenScale(Vector3.Zero, 1f).OnComplete(() => callbacks++),
            probe.TweenAlpha(0f, 1f).OnComplete(() => callbacks++),
            Tweens.Value(0f, 1f, 1f, _ => { }).SetTarget(go).OnComplete(() => callbacks++),
            go.Transform.TweenMove(Vector3.One, 1f).SetDelay(0.5f).OnStart(() => callbacks++),
        };
        host.RunFor(0.25);

        Object.Destroy(go);
        host.RunFor(2.0);

        Assert.All(tweens, t => Assert.False(t.IsActive));
        Assert.Equal(0, callbacks);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(log.Entries);
        // Asking a destroyed object for a new tween gives an inactive handle instead of an
        // exception.
        Assert.False(go.Transform.TweenMove(Vector3.One, 1f).IsActive);
        Assert.False(probe.TweenColor(Color.Red, 1f).IsActive);
    }

    [Fact]
    public void Killing_a_game_object_kills_the_tweens_of_its_transform_components_and_bound_calls_only()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("award");
        var other = new GameObject("other");
        var probe = go.AddComponent<TintedProbe>();
        int completions = 0;
        go.Transform.TweenMove(new Vector3(1, 2, 3), 1f).OnComplete(() => completions++);
        go.Transform.TweenScale(Vector3.Zero, 1f);
        probe.TweenColor(Color.Red, 1f);
        Tweens.DelayedCall(1f, () => completions++, bindTo: go);
        var untouched = other.Transform.TweenMoveX(5f, 1f);
        host.RunFor(0.25);

        int killed = Tweens.Kill(go, complete: true);

        // Move, scale, colour and delayed call make four. Two of them raise the counter: the move
        // through OnComplete and the delayed call by running its own action.
        Assert.Equal(4, killed);
        Assert.Equal(2, completions);
        // Completing writes the exact end values, though only a quarter of the time has passed.
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        Assert.Equal(Color.Red, probe.Color);
        Assert.False(Tweens.IsTweening(go));
        Assert.True(Tweens.IsTweening(other));
        Assert.True(untouched.IsActive);
    }

    [Fact]
    public void Killing_a_transform_leaves_the_colour_tweens_of_its_object_running()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("tile");
        var probe = go.AddComponent<TintedProbe>();
        var move = go.Transform.TweenMoveY(3f, 1f);
        var fade = probe.TweenAlpha(0f, 1f);

        // A transform is a narrower target than its game object: the fade belongs to the probe, so
        // the count is 1.
        Assert.Equal(1, Tweens.Kill(go.Transform));

        Assert.False(move.IsActive);
        Assert.True(fade.IsActive);
        Assert.True(Tweens.IsTweening(probe));
    }
}
