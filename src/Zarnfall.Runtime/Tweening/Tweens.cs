using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Color = Zarnfall.Runtime.Common.Color;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tweening;

/// <summary>
/// The tweening library of the current runtime context: set-up, delayed calls, value tweens and
/// killing by target. Transform tweens are extension methods on <see cref="Objects.Transform"/>
/// (<see cref="TransformTweenExtensions"/>), colour tweens on colour targets
/// (<see cref="ColorTweenExtensions"/>). All durations and delays are seconds of scaled game time
/// unless a tween is set unscaled; see <see cref="TweenEngine"/> for when tweens start and end.
/// </summary>
public static class Tweens
{
    private static TweenEngine Engine => TweenEngine.Current;

    /// <summary>Makes room for <paramref name="capacity"/> simultaneous tweens up front (the game asks for 500).</summary>
    public static void Init(int capacity)
    {
        var ctx = RuntimeContext.Current;
        capacity = Math.Max(1, capacity);
        ctx.GetOrAddSystem(c => new TweenEngine(c, capacity)).EnsureCapacity(capacity);
    }

    /// <summary>Easing of new tweens that set none; OutQuad unless changed.</summary>
    public static Ease DefaultEase
    {
        get => Engine.DefaultEase;
        set => Engine.DefaultEase = value;
    }

    /// <summary>Tweens and delayed calls waiting or running.</summary>
    public static int ActiveCount => Engine.ActiveCount;

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="delay"/> seconds. Bound to an object, the call
    /// is dropped silently if the object is destroyed first (and nothing is scheduled if it already is).
    /// </summary>
    public static Tween DelayedCall(float delay, Action action, Object? bindTo = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (bindTo is not null && bindTo.IsDestroyed)
        {
            return default;
        }
        var s = Engine.Create(TweenKind.Call, 0f, bindTo, out var handle);
        s.Call = action;
        return handle.SetDelay(delay);
    }

    /// <summary>Tweens a value read through <paramref name="getter"/> when the tween starts, written through <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
        => Getter(TweenKind.Float, getter, setter, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
        => Getter(TweenKind.Vector2, getter, setter, new Vector4(to, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
        => Getter(TweenKind.Vector3, getter, setter, new Vector4(to, 0f), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
        => Getter(TweenKind.ColorValue, getter, setter, to.ToVector4(), duration);

    /// <summary>Tweens from a given start value, written through <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter)
        => Fixed(TweenKind.Float, setter, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
        => Fixed(TweenKind.Vector2, setter, new Vector4(from, 0f, 0f), new Vector4(to, 0f, 0f), duration);

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
        => Fixed(TweenKind.Vector3, setter, new Vector4(from, 0f), new Vector4(to, 0f), duration);

    public static Tween Value(Color from, Color to, float duration, Action<Color> setter)
        => Fixed(TweenKind.ColorValue, setter, from.ToVector4(), to.ToVector4(), duration);

    /// <summary>
    /// Kills every tween of <paramref name="target"/> (for a game object: also those of its transform and
    /// components); with <paramref name="complete"/> they jump to their end and complete. Returns how many.
    /// </summary>
    public static int Kill(Object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Engine.Kill(target, complete);
    }

    /// <summary>True when a tween of <paramref name="target"/> (or of its game object's parts) is waiting or running.</summary>
    public static bool IsTweening(Object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Engine.IsTweening(target);
    }

    /// <summary>Kills every tween and delayed call of the context.</summary>
    public static void KillAll(bool complete = false) => Engine.KillAll(complete);

    private static Tween Getter(TweenKind kind, Delegate getter, Delegate setter, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = Engine.Create(kind, duration, null, out var handle);
        s.Getter = getter;
        s.Setter = setter;
        s.To = to;
        return handle;
    }

    private static Tween Fixed(TweenKind kind, Delegate setter, Vector4 from, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var s = Engine.Create(kind, duration, null, out var handle);
        s.Setter = setter;
        s.From = from;
        s.HasFrom = true;
        s.To = to;
        return handle;
    }
}
