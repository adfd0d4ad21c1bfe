using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Fx;

/// <summary>
/// One named effect of a <see cref="Util_Tween"/>. A value: the running tween works on a copy taken
/// when it starts, so later edits of the list do not reach it (the events are shared lists).
/// </summary>
public struct TweenConfig
{
    public string name = "";
    public TweenType type;
    public TweenPara para;

    /// <summary>Easing of the screen-relative moves; null means the tweening library's default.</summary>
    public Ease? curve;

    /// <summary>Seconds before the effect starts.</summary>
    public float delay;

    /// <summary>Seconds the tween lasts.</summary>
    public float duration;

    /// <summary>Start from where the object is instead of jumping to end value A first.</summary>
    public bool use_curVal_as_A;

    public float flt_A;
    public float flt_B;

    /// <summary>World positions.</summary>
    public Vector3 vec_A;
    public Vector3 vec_B;

    public Color col_A;
    public Color col_B;

    /// <summary>Fractions of the view (0..1 from the bottom left) in x and y; z is the depth for the camera's conversion.</summary>
    public Vector3 vPrt_A;
    public Vector3 vPrt_B;

    public GameEvent onStart = new();
    public GameEvent onComplete = new();

    public TweenConfig()
    {
    }
}
