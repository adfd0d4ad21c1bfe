using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tweening;

/// <summary>
/// One pooled tween or delayed call. Values of every kind travel as a Vector4 (x only for floats,
/// xyz for vectors and Euler angles, rgba for colours) so one slot type serves all of them.
/// </summary>
internal sealed class TweenState
{
    /// <summary>Bumped whenever the tween ends, so handles to its earlier lives go stale.</summary>
    public int Generation;

    /// <summary>Between creation and completion, kill or death of its target.</summary>
    public bool Running;

    public bool Started;
    public TweenKind Kind;
    public int Axis;
    public Ease Ease;
    public float Duration;
    public float Delay;
    public bool Unscaled;

    /// <summary>Clock reading (scaled or unscaled, per <see cref="Unscaled"/>) when the tween was made.</summary>
    public double CreatedAt;

    /// <summary>Kill key; the tween dies when it is destroyed.</summary>
    public Object? Target;

    public Transform? Transform;
    public IColorTarget? ColorTarget;
    public IColorPropertyTarget? PropertyTarget;
    public string? Property;
    public Delegate? Getter;
    public Delegate? Setter;
    public Action? Call;
    public Action? OnStart;
    public Action? OnComplete;

    /// <summary>True when the start value was given, not read from the target when the tween starts.</summary>
    public bool HasFrom;

    public Vector4 From;
    public Vector4 To;

    public bool IsTargetDead => (Target is not null && Target.IsDestroyed) || (Transform is not null && Transform.IsDestroyed);

    /// <summary>Drops every reference so a finished slot keeps nothing alive.</summary>
    public void Clear()
    {
        Started = false;
        HasFrom = false;
        Axis = 0;
        Delay = 0f;
        Unscaled = false;
        Target = null;
        Transform = null;
        ColorTarget = null;
        PropertyTarget = null;
        Property = null;
        Getter = null;
        Setter = null;
        Call = null;
        OnStart = null;
        OnComplete = null;
        From = default;
        To = default;
    }
}
