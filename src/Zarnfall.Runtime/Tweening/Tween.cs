using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tweening;

/// <summary>
/// Handle of a tween or delayed call. Tweens live in a pool; a handle kept after its tween ended
/// (completed, killed, or its target destroyed) is stale: <see cref="IsActive"/> reads false and
/// every call on it does nothing, even once the slot runs another tween. The setters return the
/// handle so they chain: <c>t.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBack).OnComplete(Done)</c>.
/// <c>default(Tween)</c> is a handle of nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenEngine? _engine;
    private readonly int _slot;
    private readonly int _generation;

    internal Tween(TweenEngine engine, int slot, int generation)
    {
        _engine = engine;
        _slot = slot;
        _generation = generation;
    }

    /// <summary>True from creation until the tween completes, is killed or its target is destroyed.</summary>
    public bool IsActive => State is not null;

    /// <summary>True once the delay has passed and the tween has read its start value.</summary>
    public bool IsStarted => State?.Started ?? false;

    /// <summary>Length in seconds (0 for a delayed call, and once the tween has ended).</summary>
    public float Duration => State?.Duration ?? 0f;

    private TweenState? State => _engine?.Get(_slot, _generation);

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs
    /// OnStart (when it had not started) and OnComplete; a delayed call then runs its action.
    /// </summary>
    public void Kill(bool complete = false)
    {
        var s = State;
        if (s is not null)
        {
            _engine!.Kill(s, complete);
        }
    }

    public Tween SetEase(Ease ease)
    {
        var s = State;
        if (s is not null)
        {
            s.Ease = ease;
        }
        return this;
    }

    /// <summary>Seconds to wait before starting (counted from creation); ignored once started.</summary>
    public Tween SetDelay(float seconds)
    {
        var s = State;
        if (s is not null && !s.Started)
        {
            s.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        }
        return this;
    }

    /// <summary>Runs when the tween starts (after its delay). Replaces an earlier OnStart.</summary>
    public Tween OnStart(Action? action)
    {
        var s = State;
        if (s is not null)
        {
            s.OnStart = action;
        }
        return this;
    }

    /// <summary>Runs once when the tween completes (not when killed without completing). Replaces an earlier OnComplete.</summary>
    public Tween OnComplete(Action? action)
    {
        var s = State;
        if (s is not null)
        {
            s.OnComplete = action;
        }
        return this;
    }

    /// <summary>Counts real (unscaled) time, ignoring the time scale.</summary>
    public Tween SetUnscaled() => SetUpdate(true);

    /// <summary>True: unscaled time; false: scaled game time (the default). Time already run is kept.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        var s = State;
        if (s is not null)
        {
            _engine!.SetUnscaled(s, unscaled);
        }
        return this;
    }

    /// <summary>
    /// Binds the tween to <paramref name="target"/>: it dies silently with it, and
    /// <see cref="Tweens.Kill"/> of the target (or of its game object) finds it.
    /// </summary>
    public Tween SetTarget(Object? target)
    {
        var s = State;
        if (s is not null)
        {
            s.Target = target;
        }
        return this;
    }

    public bool Equals(Tween other)
        => ReferenceEquals(_engine, other._engine) && _slot == other._slot && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_engine, _slot, _generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
