using System.Collections;
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;
using Color = Zarnfall.Runtime.Common.Color;

namespace Zarnfall.Fx;

/// <summary>
/// A small animation kit for any object: a continuous spin or a held world rotation, named effects
/// played after a delay, and one-argument tweens of position, angle, scale, transparency, colour and a
/// UI image's fill, so buttons and events can call them directly. Durations and delays come from
/// <see cref="twnTime"/> and <see cref="twnDelay"/> (seconds of game time); every tween uses the
/// tweening library's default easing.
/// </summary>
public sealed class PortableEffect : Behaviour
{
    public bool rotate_Enable;

    /// <summary>Each enabling picks the spin's direction at random.</summary>
    public bool rotate_RandomDir;

    /// <summary>Degrees per second of game time; the sign is the direction.</summary>
    public float rotate_Speed = 90f;

    /// <summary>Hold the world rotation at <see cref="rotation_Fixed"/> every frame (it wins over the spin).</summary>
    public bool fixedRotation;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation_Fixed;

    /// <summary>Seconds the tweens last.</summary>
    public float twnTime;

    /// <summary>Seconds before named effects and the delayed tweens start.</summary>
    public float twnDelay;

    public Effect[] effects = Array.Empty<Effect>();

    /// <summary>The position <see cref="Tween_Pos"/> puts the object at.</summary>
    public float tweenXPos;
    public float tweenYPos;
    public float tweenZPos;

    /// <summary>The image whose fill <see cref="Tween_UIFillTo"/> animates; found on this object when unset.</summary>
    public UIImage? img;

    /// <summary>Kept for scenes that set it; no behaviour reads it.</summary>
    public SpriteRenderer? sr;

    public float tweenTime
    {
        get => twnTime;
        set => twnTime = value;
    }

    public float tweenDelay
    {
        get => twnDelay;
        set => twnDelay = value;
    }

    /// <summary>After <see cref="twnDelay"/>, runs the first effect called <paramref name="name"/> (nothing when none is).</summary>
    public void Execute_Effect(string name)
    {
        // Not bound to this object: a scene can play an effect of an object it is about to remove.
        Tweens.DelayedCall(twnDelay, () =>
        {
            foreach (var e in effects)
            {
                if (string.Equals(e.name, name, StringComparison.Ordinal))
                {
                    e.onExecute?.Invoke();
                    return;
                }
            }
        });
    }

    /// <summary>Puts the object at (<see cref="tweenXPos"/>, <see cref="tweenYPos"/>, <see cref="tweenZPos"/>) at once, locally or in the world.</summary>
    public void Tween_Pos(bool local)
    {
        var p = new Vector3(tweenXPos, tweenYPos, tweenZPos);
        if (local)
        {
            Transform.LocalPosition = p;
        }
        else
        {
            Transform.Position = p;
        }
    }

    public void Tween_XPosTo(float xPos) => Transform.TweenMoveX(xPos, twnTime);

    public void Tween_YPosTo(float yPos) => Transform.TweenMoveY(yPos, twnTime);

    public void Tween_ZPosTo(float zPos) => Transform.TweenMoveZ(zPos, twnTime);

    /// <summary>After the delay, turns the local rotation to (0, 0, <paramref name="angle"/>) degrees.</summary>
    public void Tween_ZAngleTo(float angle)
    {
        var t = Transform;
        Tweens.DelayedCall(twnDelay, () => t.TweenLocalRotate(new Vector3(0f, 0f, angle), twnTime));
    }

    /// <summary>After the delay, scales the object to <paramref name="size"/> on every axis.</summary>
    public void Tween_ScaleTo(float size)
    {
        var t = Transform;
        Tweens.DelayedCall(twnDelay, () => t.TweenScale(new Vector3(size), twnTime));
    }

    /// <summary>After the delay (dropped with the object), fades the object's colour to alpha <paramref name="value"/>.</summary>
    public void Tween_AlphaTo(float value)
        => Tweens.DelayedCall(twnDelay, () => ColorTarget()?.TweenAlpha(value, twnTime), GameObject);

    /// <summary>After the delay (dropped with the object), tweens the object's colour to <paramref name="value"/>.</summary>
    public void Tween_ColorTo(Color value)
        => Tweens.DelayedCall(twnDelay, () => ColorTarget()?.TweenColor(value, twnTime), GameObject);

    /// <summary>
    /// Moves the image's fill to <paramref name="value"/> over <see cref="twnTime"/> (one full range per
    /// second when it is 0), from this frame on; nothing without an image. A new call runs beside a running one.
    /// </summary>
    public void Tween_UIFillTo(float value)
    {
        img ??= GetComponent<UIImage>();
        if (img is null || float.IsNaN(value))
        {
            return;
        }
        // A fill outside 0..1 can never be reached: the image holds its fill within it.
        value = Math.Clamp(value, 0f, 1f);
        float start = img.FillAmount;
        float rate = twnTime != 0f ? (value - start) / twnTime : 1f;
        StartRoutine(Fill(img, start, value, MathF.Abs(rate)));
    }

    protected override void OnEnable()
    {
        if (rotate_RandomDir)
        {
            int sign = GameRandom.Range(-1, 1) == -1 ? -1 : 1;
            rotate_Speed = MathF.Abs(rotate_Speed) * sign;
        }
    }

    protected override void Update()
    {
        if (rotate_Enable)
        {
            Transform.Rotate(new Vector3(0f, 0f, rotate_Speed * Time.DeltaTime));
        }
        if (fixedRotation)
        {
            Transform.EulerAngles = rotation_Fixed;
        }
    }

    /// <summary>What gives the object its colour: its sprite, UI graphic, group or label.</summary>
    private IColorTarget? ColorTarget() => GetComponent<IColorTarget>();

    private static IEnumerator Fill(UIImage image, float start, float target, float speed)
    {
        image.FillAmount = start;
        while (image)
        {
            float step = speed * Time.DeltaTime;
            float fill = image.FillAmount;
            image.FillAmount = MathF.Abs(target - fill) <= step ? target : fill + MathF.Sign(target - fill) * step;
            if (image.FillAmount == target)
            {
                yield break;
            }
            yield return null;
        }
    }
}
