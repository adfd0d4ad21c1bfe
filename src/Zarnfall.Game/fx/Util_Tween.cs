using System.Numerics;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Fx;

/// <summary>
/// Named tween effects of a scene object, mostly a panel: the effect named <see cref="effect_WhenEnabled"/>
/// plays whenever the object is enabled, <see cref="Close_And_Disable"/> plays <see cref="effect_CloseDisable"/>,
/// and the closing effect's <see cref="TweenConfig.onComplete"/> is where content deactivates the panel.
/// Only moves act: <see cref="TweenType.Move"/> and <see cref="TweenType.MoveUI"/> with
/// <see cref="TweenPara.VectA_To_VectB"/> or <see cref="TweenPara.ViewA_To_ViewB"/>; every other
/// combination does nothing, events included. To open and close a whole panel use <see cref="UIPanel"/>,
/// which adds re-opening while closing and a plain switch for panels without effects.
/// </summary>
public sealed class Util_Tween : Behaviour
{
    public TweenConfig[] tweenConfigs = Array.Empty<TweenConfig>();

    /// <summary>The usual names of the effects played when a panel opens and closes.</summary>
    public const string OpenEffect = "Open";
    public const string CloseEffect = "Close";

    public string effect_WhenEnabled = OpenEffect;

    public string effect_CloseDisable = CloseEffect;

    /// <summary>
    /// Effects count real time, not game time: the pause slows game time to 0.01, and a pause panel on
    /// game time would take a hundred times its duration to open.
    /// </summary>
    public bool unscaledTime = true;

    /// <summary>The main camera.</summary>
    public static Camera? Cam => Camera.Main;

    /// <summary>True when a configuration is called <paramref name="name"/>.</summary>
    public bool HasEffect(string name) => IndexOf(name) >= 0;

    /// <summary>Plays the first configuration called <paramref name="name"/> after its delay; nothing when none is.</summary>
    public void Execute_Effect(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            return;
        }
        float delay = tweenConfigs[index].delay;
        // Without a delay the effect starts in this call, so an opening panel is never drawn a frame
        // at its resting place before it jumps to where it slides in from.
        if (!(delay > 0f))
        {
            Apply_Effect(index);
            return;
        }
        var call = Tweens.DelayedCall(delay, () => Apply_Effect(index), GameObject);
        if (unscaledTime)
        {
            call.SetUnscaled();
        }
    }

    /// <summary>Plays configuration <paramref name="index"/> at once, on a copy of it.</summary>
    public void Apply_Effect(int index)
    {
        if (!IsAlive || (uint)index >= (uint)tweenConfigs.Length)
        {
            return;
        }
        var c = tweenConfigs[index];
        var t = Transform;
        Vector3 target;
        Ease? ease = null;
        switch (c.type, c.para)
        {
            case (TweenType.Move or TweenType.MoveUI, TweenPara.VectA_To_VectB):
                if (!c.use_curVal_as_A)
                {
                    t.Position = c.vec_A;
                }
                target = c.vec_B;
                break;
            case (TweenType.Move, TweenPara.ViewA_To_ViewB):
                var cam = Cam;
                if (cam is null)
                {
                    Log.Warning($"Util_Tween on '{GameObject.Name}': effect '{c.name}' needs a main camera.", this);
                    return;
                }
                if (!c.use_curVal_as_A)
                {
                    var a = cam.ViewportToWorldPoint(c.vPrt_A);
                    t.Position = new Vector3(a.X, a.Y, t.Position.Z);
                }
                var b = cam.ViewportToWorldPoint(c.vPrt_B);
                target = new Vector3(b.X, b.Y, t.Position.Z);
                ease = c.curve;
                break;
            case (TweenType.MoveUI, TweenPara.ViewA_To_ViewB):
                var canvas = EnclosingCanvas();
                if (canvas is null)
                {
                    Log.Warning($"Util_Tween on '{GameObject.Name}': effect '{c.name}' needs an enclosing canvas.", this);
                    return;
                }
                canvas.LayoutNow();
                var size = canvas.Size;
                var scale = canvas.Transform.LocalScale;
                if (!c.use_curVal_as_A)
                {
                    t.Position = new Vector3(size.X * c.vPrt_A.X * scale.X, size.Y * c.vPrt_A.Y * scale.Y, t.Position.Z);
                }
                target = new Vector3(size.X * c.vPrt_B.X * scale.X, size.Y * c.vPrt_B.Y * scale.Y, t.Position.Z);
                ease = c.curve;
                break;
            default:
                return;
        }
        var tween = t.TweenMove(target, c.duration);
        if (ease is Ease e)
        {
            tween.SetEase(e);
        }
        if (unscaledTime)
        {
            tween.SetUnscaled();
        }
        if (c.onStart is { } onStart)
        {
            tween.OnStart(onStart.Invoke);
        }
        if (c.onComplete is { } onComplete)
        {
            tween.OnComplete(onComplete.Invoke);
        }
    }

    /// <summary>Plays the closing effect; its completion event is what deactivates the object.</summary>
    public void Close_And_Disable() => Execute_Effect(effect_CloseDisable);

    protected override void OnEnable() => Execute_Effect(effect_WhenEnabled);

    private int IndexOf(string name)
    {
        var list = tweenConfigs;
        for (int i = 0; i < list.Length; i++)
        {
            if (string.Equals(list[i].name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    private Canvas? EnclosingCanvas()
    {
        for (var p = Transform; p is not null; p = p.Parent)
        {
            var canvas = p.GameObject.GetComponent<Canvas>();
            if (canvas is not null)
            {
                return canvas;
            }
        }
        return null;
    }
}
