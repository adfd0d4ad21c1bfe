using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// One frame of the main loop, shared by every host. Order:
///  1. posted callbacks (other threads), clocks advance, systems' BeginFrame (input poll)
///  2. pending Start calls
///  3. each fixed step: FixedUpdate → systems' FixedStep (physics, contact callbacks) → fixed-step routine waits
///  4. systems' PreUpdate (pointer dispatch: UI first, then colliders)
///  5. pending Start calls, Update
///  6. timed calls, routines
///  7. systems' PostUpdate (tweens)
///  8. LateUpdate
///  9. systems' Render
/// 10. end-of-frame routines, systems' EndOfFrame (screen capture)
/// 11. destroy queue, pending scene load
/// WARNING: game code relies on this order (for example the tile manager's step runs in LateUpdate,
/// after every ball has dealt its damage). Change it only with the tests that pin it.
/// </summary>
public static class GameLoop
{
    /// <summary>
    /// The index of the system that just ran: a system created meanwhile with a lower order was put
    /// before it, and the stage goes on after the one that ran, not with it again.
    /// </summary>
    private static int After(IReadOnlyList<IRuntimeSystem> systems, int i, IRuntimeSystem ran)
    {
        if (i < systems.Count && ReferenceEquals(systems[i], ran))
        {
            return i;
        }
        for (int j = 0; j < systems.Count; j++)
        {
            if (ReferenceEquals(systems[j], ran))
            {
                return j;
            }
        }
        return i;
    }

    public static void RunFrame(RuntimeContext ctx, double realDelta)
    {
        ctx.MakeCurrent();
        var systems = ctx.Systems;
        var objects = ctx.Objects;
        var clock = ctx.Clock;

        ctx.Dispatcher.Drain();
        clock.BeginFrame(realDelta);
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            Guard(system, static s => s.BeginFrame());
            i = After(systems, i, system);
        }

        objects.RunPendingStarts();

        int steps = clock.TakeFixedSteps();
        for (int n = 0; n < steps; n++)
        {
            clock.EnterFixedStep();
            try
            {
                objects.RunPendingStarts();
                objects.RunFixedUpdate();
                float dt = clock.FixedDeltaTime;
                for (int i = 0; i < systems.Count; i++)
                {
                    var system = systems[i];
                    try
                    {
                        system.FixedStep(dt);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{system.GetType().Name}.FixedStep failed: {e}");
                    }
                    i = After(systems, i, system);
                }
                ctx.Routines.ResumeFixedStep();
            }
            finally
            {
                clock.ExitFixedStep();
            }
        }

        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            Guard(system, static s => s.PreUpdate());
            i = After(systems, i, system);
        }

        objects.RunPendingStarts();
        objects.RunUpdate();
        ctx.Invokes.Tick();
        ctx.Routines.ResumeFrame();

        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            Guard(system, static s => s.PostUpdate());
            i = After(systems, i, system);
        }

        objects.RunLateUpdate();

        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            Guard(system, static s => s.Render());
            i = After(systems, i, system);
        }

        ctx.Routines.BeginEndOfFrame();
        ctx.Routines.ResumeEndOfFrame();
        ctx.Routines.FinishEndOfFrame();
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            Guard(system, static s => s.EndOfFrame());
            i = After(systems, i, system);
        }

        objects.CommitDestroys();
        ctx.Scenes.PerformPendingLoad();
        clock.EndFrame();
    }

    private static void Guard(IRuntimeSystem system, Action<IRuntimeSystem> stage)
    {
        try
        {
            stage(system);
        }
        catch (Exception e)
        {
            Log.Error($"{system.GetType().Name} failed: {e}");
        }
    }
}
