using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Tweening;

/// <summary>
/// Position, rotation and scale tweens of a transform. They start from the value the transform has
/// when the tween starts (after its delay) and die silently with the transform's game object.
/// Rotations interpolate Euler angles in degrees, so a target of (0, 1440, 0) really turns four
/// times; the start angles are those a previous rotation tween left (when nothing rotated the object
/// since), otherwise the current ones read in -180..180.
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>World position to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration)
        => Start(t, TweenKind.Position, 0, new Vector4(to, 0f), duration);

    public static Tween TweenMoveX(this Transform t, float to, float duration)
        => Start(t, TweenKind.PositionAxis, 0, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween TweenMoveY(this Transform t, float to, float duration)
        => Start(t, TweenKind.PositionAxis, 1, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween TweenMoveZ(this Transform t, float to, float duration)
        => Start(t, TweenKind.PositionAxis, 2, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>Local position (relative to the parent) to <paramref name="to"/>.</summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration)
        => Start(t, TweenKind.LocalPosition, 0, new Vector4(to, 0f), duration);

    public static Tween TweenLocalMoveX(this Transform t, float to, float duration)
        => Start(t, TweenKind.LocalPositionAxis, 0, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween TweenLocalMoveY(this Transform t, float to, float duration)
        => Start(t, TweenKind.LocalPositionAxis, 1, new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration)
        => Start(t, TweenKind.LocalPositionAxis, 2, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>World rotation to the Euler angles <paramref name="eulerDegrees"/>.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration)
        => Start(t, TweenKind.Rotation, 0, new Vector4(eulerDegrees, 0f), duration);

    /// <summary>Local rotation to the Euler angles <paramref name="eulerDegrees"/>.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration)
        => Start(t, TweenKind.LocalRotation, 0, new Vector4(eulerDegrees, 0f), duration);

    /// <summary>Local scale to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Transform t, Vector3 to, float duration)
        => Start(t, TweenKind.LocalScale, 0, new Vector4(to, 0f), duration);

    private static Tween Start(Transform t, TweenKind kind, int axis, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.IsDestroyed)
        {
            return default;
        }
        var s = TweenEngine.For(t.GameObject.Context).Create(kind, duration, t, out var handle);
        s.Transform = t;
        s.Axis = axis;
        s.To = to;
        return handle;
    }
}
