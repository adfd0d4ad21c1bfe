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
            Guard(systems[i], static s => s.BeginFrame());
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
                    try
                    {
                        systems[i].FixedStep(dt);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{systems[i].GetType().Name}.FixedStep failed: {e}");
                    }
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
            Guard(systems[i], static s => s.PreUpdate());
        }

        objects.RunPendingStarts();
        objects.RunUpdate();
        ctx.Invokes.Tick();
        ctx.Routines.ResumeFrame();

        for (int i = 0; i < systems.Count; i++)
        {
            Guard(systems[i], static s => s.PostUpdate());
        }

        objects.RunLateUpdate();

        for (int i = 0; i < systems.Count; i++)
        {
            Guard(systems[i], static s => s.Render());
        }

        ctx.Routines.BeginEndOfFrame();
        ctx.Routines.ResumeEndOfFrame();
        ctx.Routines.FinishEndOfFrame();
        for (int i = 0; i < systems.Count; i++)
        {
            Guard(systems[i], static s => s.EndOfFrame());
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
