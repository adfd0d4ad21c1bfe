using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tweening;

/// <summary>
/// The tweens and delayed calls of one runtime context, ticked once per frame after Update, timed
/// calls and routines, and before LateUpdate and drawing. Tween slots are pooled: a running tween
/// allocates nothing per frame, and the pool only grows (with a warning) when more tweens run at
/// once than its capacity.
/// <para>
/// Timing: a tween counts time from the frame it was made in, so one made during Update (or a
/// fixed step, a contact, a routine, a timed call) shows its start value in that frame and has run
/// its full duration exactly <c>duration</c> seconds later. It starts (reads its start value and
/// runs OnStart) on the first tick at or after its delay, and a zero-duration tween applies its end
/// value and completes on that tick, i.e. in the same frame when it was made before the tick, and
/// on the next frame's tick when made later (LateUpdate, drawing).
/// </para>
/// </summary>
public sealed class TweenEngine : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Tweens;

    /// <summary>Slots made when the engine is created before anyone asks for a capacity.</summary>
    public const int DefaultCapacity = 64;

    private const double Epsilon = 1e-6;

    private readonly Clock _clock;
    private readonly EulerMemory _euler = new();
    private TweenState[] _slots = Array.Empty<TweenState>();
    private int[] _free = Array.Empty<int>();
    private int _freeCount;
    private int[] _active = Array.Empty<int>();
    private int _activeCount;
    private int _running;

    internal TweenEngine(RuntimeContext context, int capacity = DefaultCapacity)
    {
        _clock = context.Clock;
        EnsureCapacity(capacity);
    }

    /// <summary>Tweens (and delayed calls) that can run at once without the pool growing.</summary>
    public int Capacity => _slots.Length;

    /// <summary>Tweens and delayed calls currently waiting or running.</summary>
    public int ActiveCount => _running;

    /// <summary>Easing given to new tweens that do not set one (OutQuad unless changed).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The engine of <paramref name="context"/>, created and plugged into its frame loop on first use.</summary>
    public static TweenEngine For(RuntimeContext context)
        => context.GetOrAddSystem(static c => new TweenEngine(c));

    internal static TweenEngine Current => For(RuntimeContext.Current);

    /// <summary>Grows the pool to at least <paramref name="capacity"/> slots (it never shrinks).</summary>
    public void EnsureCapacity(int capacity)
    {
        int old = _slots.Length;
        if (capacity <= old)
        {
            return;
        }
        Array.Resize(ref _slots, capacity);
        Array.Resize(ref _free, capacity);
        if (_active.Length < capacity)
        {
            Array.Resize(ref _active, capacity);
        }
        // Hand out low slots first: the free list is a stack.
        for (int i = capacity - 1; i >= old; i--)
        {
            _slots[i] = new TweenState();
            _free[_freeCount++] = i;
        }
    }

    void IRuntimeSystem.PostUpdate() => Tick();

    void IRuntimeSystem.SceneUnloaded() => _euler.Sweep();

    void IRuntimeSystem.Shutdown() => KillAll(false);

    /// <summary>
    /// Advances every tween once. Tweens run in the order they were made, so when two drive the same
    /// value the newer one wins; tweens made by callbacks during the tick run in the same tick.
    /// </summary>
    internal void Tick()
    {
        double scaledNow = _clock.Time;
        double unscaledNow = _clock.UnscaledTime;
        int kept = 0;
        for (int i = 0; i < _activeCount; i++)
        {
            int slot = _active[i];
            var s = _slots[slot];
            var completion = s.Running ? Step(s, s.Unscaled ? unscaledNow : scaledNow) : default;
            if (s.Running)
            {
                _active[kept++] = slot;
            }
            else
            {
                _free[_freeCount++] = slot;
            }
            // Completion callbacks run after the slot is back in the pool, so a tween that restarts
            // itself from OnComplete reuses its own slot instead of growing the pool.
            completion.Run();
        }
        _activeCount = kept;
    }

    private Completion Step(TweenState s, double now)
    {
        if (s.IsTargetDead)
        {
            End(s);
            return default;
        }
        double t = now - s.CreatedAt - s.Delay;
        if (t + Epsilon < 0)
        {
            return default;
        }
        if (!s.Started && !Begin(s))
        {
            return default;
        }
        if (s.Kind == TweenKind.Call)
        {
            return Finish(s);
        }
        bool done = t + Epsilon >= s.Duration;
        float fraction = done ? 1f : (float)(t / s.Duration);
        if (Apply(s, Easing.Evaluate(s.Ease, fraction)) && done)
        {
            return Finish(s);
        }
        return default;
    }

    /// <summary>Reads the start value and runs OnStart; false when the tween ended meanwhile.</summary>
    private bool Begin(TweenState s)
    {
        s.Started = true;
        if (s.Kind != TweenKind.Call && !s.HasFrom && !Capture(s))
        {
            return false;
        }
        int generation = s.Generation;
        Run(s.OnStart, s.Target, "OnStart");
        return s.Running && s.Generation == generation && !s.IsTargetDead;
    }

    /// <summary>Ends the tween and hands back what its completion has to run.</summary>
    private Completion Finish(TweenState s)
    {
        var completion = new Completion(s.Call, s.OnComplete, s.Target);
        End(s);
        return completion;
    }

    private void End(TweenState s)
    {
        if (!s.Running)
        {
            return;
        }
        s.Running = false;
        s.Generation++;
        _running--;
        s.Clear();
    }

    /// <summary>Reads the start value; a failing getter ends the tween.</summary>
    private bool Capture(TweenState s)
    {
        try
        {
            TweenValues.Capture(s, _euler);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Tween could not read its start value: {e}", s.Target);
            End(s);
            return false;
        }
    }

    /// <summary>Writes the value at eased fraction <paramref name="k"/>; a failing setter ends the tween.</summary>
    private bool Apply(TweenState s, float k)
    {
        try
        {
            TweenValues.Apply(s, k, _euler);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Tween could not set its value: {e}", s.Target);
            End(s);
            return false;
        }
    }

    private static void Run(Action? action, object? context, string what)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Tween {what} failed: {e}", context);
        }
    }

    private readonly record struct Completion(Action? Call, Action? OnComplete, Object? Target)
    {
        public void Run()
        {
            TweenEngine.Run(Call, Target, "delayed call");
            TweenEngine.Run(OnComplete, Target, "OnComplete");
        }
    }

    // ---- creation and handles ----------------------------------------------------------------

    internal TweenState Create(TweenKind kind, float duration, Object? target, out Tween handle)
    {
        if (_freeCount == 0)
        {
            int grown = Math.Max(DefaultCapacity, _slots.Length * 2);
            Log.Warning($"More than {_slots.Length} tweens at once: the pool grows to {grown}. Raise it with Tweens.Init.");
            EnsureCapacity(grown);
        }
        if (_activeCount == _active.Length)
        {
            // A callback during the tick can reuse a freed slot before the list is compacted.
            Array.Resize(ref _active, _active.Length * 2);
        }
        int slot = _free[--_freeCount];
        var s = _slots[slot];
        s.Kind = kind;
        s.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        s.Ease = DefaultEase;
        s.Target = target;
        s.CreatedAt = _clock.Time;
        s.Running = true;
        _running++;
        _active[_activeCount++] = slot;
        handle = new Tween(this, slot, s.Generation);
        return s;
    }

    internal TweenState? Get(int slot, int generation)
    {
        if ((uint)slot >= (uint)_slots.Length)
        {
            return null;
        }
        var s = _slots[slot];
        return s.Running && s.Generation == generation ? s : null;
    }

    internal void SetUnscaled(TweenState s, bool unscaled)
    {
        if (s.Unscaled == unscaled)
        {
            return;
        }
        double elapsed = Now(s.Unscaled) - s.CreatedAt;
        s.Unscaled = unscaled;
        s.CreatedAt = Now(unscaled) - elapsed;
    }

    private double Now(bool unscaled) => unscaled ? _clock.UnscaledTime : _clock.Time;

    // ---- killing -----------------------------------------------------------------------------

    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Running)
        {
            return;
        }
        if (!complete || s.IsTargetDead)
        {
            End(s);
            return;
        }
        if (!s.Started && !Begin(s))
        {
            return;
        }
        if (s.Kind == TweenKind.Call || Apply(s, Easing.Evaluate(s.Ease, 1f)))
        {
            Finish(s).Run();
        }
    }

    /// <summary>Kills the tweens of <paramref name="target"/>, or of any component of it when it is a game object.</summary>
    public int Kill(Object target, bool complete = false)
    {
        int killed = 0;
        // Tweens made by completion callbacks are left alone, even when they tween the same target.
        int n = _activeCount;
        for (int i = 0; i < n; i++)
        {
            var s = _slots[_active[i]];
            if (s.Running && Matches(s, target))
            {
                Kill(s, complete);
                killed++;
            }
        }
        return killed;
    }

    public bool IsTweening(Object target)
    {
        for (int i = 0; i < _activeCount; i++)
        {
            var s = _slots[_active[i]];
            if (s.Running && !s.IsTargetDead && Matches(s, target))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Kills every tween and delayed call.</summary>
    public void KillAll(bool complete = false)
    {
        int n = _activeCount;
        for (int i = 0; i < n; i++)
        {
            Kill(_slots[_active[i]], complete);
        }
    }

    private static bool Matches(TweenState s, Object target)
    {
        if (ReferenceEquals(s.Target, target) || ReferenceEquals(s.Transform, target))
        {
            return true;
        }
        if (target is not GameObject go)
        {
            return false;
        }
        return (s.Target is Component c && ReferenceEquals(c.GameObject, go))
            || (s.Transform is not null && ReferenceEquals(s.Transform.GameObject, go));
    }
}
