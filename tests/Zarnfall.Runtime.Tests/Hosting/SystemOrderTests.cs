/*
 * Checks how the context orders its systems and which one a lookup finds after a replacement.
 * Probe is a small system that logs its name when its frame stage begins and can then run an
 * action, which lets a test add another system in the middle of a frame. The other tests use the
 * real systems and compare the context's list or its lookups.
 */
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Backends;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Runtime.Tests.Hosting;

public class SystemOrderTests
{
    private sealed class Probe : IRuntimeSystem
    {
        private readonly List<string> _log;
        private readonly string _name;
        private readonly Action? _onBegin;

        public Probe(List<string> log, string name, int order = SystemOrder.Default, Action? onBegin = null)
        {
            _log = log;
            _name = name;
            Order = order;
            _onBegin = onBegin;
        }

        public int Order { get; }

        public void BeginFrame()
        {
            _log.Add(_name);
            // The name is logged before the action runs, so a system added by the action cannot
            // get into the log ahead of its creator.
            _onBegin?.Invoke();
        }
    }

    [Fact]
    public void Systems_run_in_their_declared_order_whatever_order_they_were_created_in()
    {
        using var host = new HeadlessHost();
        var ctx = host.Context;
        // A window host creates drawing and input first; a headless game creates them on first use.
        RenderSystem.Of(ctx);
        AudioSystem.For(ctx);
        var probe = ctx.AddSystem(new Probe(new List<string>(), "host"));
        PhysicsWorld2D.For(ctx);
        UISystem.Of(ctx);
        TweenEngine.For(ctx);
        InputSystem.Of(ctx);

        // Creation went drawing, audio, probe, physics, UI, tweening, input, which differs from
        // this order at nearly all places. The probe has the default order and belongs between
        // input and tweening.
        Assert.Equal(new[] { typeof(InputSystem), typeof(Probe), typeof(TweenEngine), typeof(RenderSystem), typeof(UISystem), typeof(PhysicsWorld2D), typeof(AudioSystem) },
            ctx.Systems.Select(s => s.GetType()));
        Assert.Same(probe, ctx.Systems[1]);
    }

    [Fact]
    public void A_system_created_during_a_stage_before_the_running_one_does_not_make_it_run_twice()
    {
        using var host = new HeadlessHost();
        var ctx = host.Context;
        var log = new List<string>();
        bool added = false;
        ctx.AddSystem(new Probe(log, "first"));
        ctx.AddSystem(new Probe(log, "late", 500, () =>
        {
            // The action runs in both frames, so the flag keeps the second one from adding another
            // "early".
            if (!added)
            {
                added = true;
                ctx.AddSystem(new Probe(log, "early", 10));
            }
        }));

        host.StepFrames(2);

        // Frame one gives "first", "late"; frame two gives "early", "first", "late". Inserting
        // "early" at the front moves "late" one place on, so a loop that simply counted up its
        // index would meet "late" again in frame one.
        Assert.Equal(new[] { "first", "late", "early", "first", "late" }, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_physics_world_and_the_renderer_looked_up_are_the_ones_registered_last(bool asService)
    {
        using var host = new HeadlessHost();
        var ctx = host.Context;
        // Looked up once (and remembered) before the replacements come.
        var firstWorld = PhysicsWorld2D.For(ctx);
        var firstRender = RenderSystem.Of(ctx);
        var world = new PhysicsWorld2D(ctx);
        var render = new RenderSystem(new NullRenderBackend());
        if (asService)
        {
            ctx.SetService(world);
            ctx.SetService(render);
        }
        else
        {
            ctx.AddSystem(world);
            ctx.AddSystem(render);
        }

        Assert.NotSame(firstWorld, world);
        Assert.NotSame(firstRender, render);
        Assert.Same(world, PhysicsWorld2D.For(ctx));
        Assert.Same(render, RenderSystem.Of(ctx));
        // This holds for both rows, so a world set as a service must also be found as a system.
        Assert.Same(world, ctx.GetSystem<PhysicsWorld2D>());
    }
}
