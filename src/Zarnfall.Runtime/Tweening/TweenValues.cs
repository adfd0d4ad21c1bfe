/*
 * Moves a tween's value between its target and the Vector4 fields of its TweenState, with Kind
 * choosing the property or delegate used. Capture fills From with the live value; Apply blends
 * From towards To and writes the result back, so both must be set before it runs. Scalars travel
 * in X alone, and the axis helpers lift one component out of a vector or put it back. Nothing is
 * kept here between calls: what must last sits in the TweenState and the EulerMemory passed in.
 */
using System.Numerics;
using Zarnfall.Runtime.Objects;
using Color = Zarnfall.Runtime.Common.Color;

namespace Zarnfall.Runtime.Tweening;

/// <summary>Reads and writes the value a tween drives, packed in a Vector4.</summary>
internal static class TweenValues
{
    /// <summary>
    /// Overwrites From whole, so a start value given up front is lost if this runs. The kind must
    /// match the references set on the state: a missing transform, target or getter throws, as does
    /// a getter of another delegate type.
    /// </summary>
    public static void Capture(TweenState s, EulerMemory euler)
    {
        var t = s.Transform;
        // Call has no value to read and falls to the default arm, which leaves From at zero.
        s.From = s.Kind switch
        {
            TweenKind.Position => new Vector4(t!.Position, 0f),
            TweenKind.PositionAxis => new Vector4(Axis(t!.Position, s.Axis), 0f, 0f, 0f),
            TweenKind.LocalPosition => new Vector4(t!.LocalPosition, 0f),
            TweenKind.LocalPositionAxis => new Vector4(Axis(t!.LocalPosition, s.Axis), 0f, 0f, 0f),
            TweenKind.Rotation => new Vector4(euler.StartAngles(t!, true), 0f),
            TweenKind.LocalRotation => new Vector4(euler.StartAngles(t!, false), 0f),
            TweenKind.LocalScale => new Vector4(t!.LocalScale, 0f),
            TweenKind.Color => s.ColorTarget!.Color.ToVector4(),
            TweenKind.Alpha => new Vector4(s.ColorTarget!.Color.A, 0f, 0f, 0f),
            TweenKind.PropertyColor => s.PropertyTarget!.GetColor(s.Property!).ToVector4(),
            TweenKind.PropertyAlpha => new Vector4(s.PropertyTarget!.GetColor(s.Property!).A, 0f, 0f, 0f),
            TweenKind.Float => new Vector4(((Func<float>)s.Getter!)(), 0f, 0f, 0f),
            TweenKind.Vector2 => new Vector4(((Func<Vector2>)s.Getter!)(), 0f, 0f),
            TweenKind.Vector3 => new Vector4(((Func<Vector3>)s.Getter!)(), 0f),
            TweenKind.ColorValue => ((Func<Color>)s.Getter!)().ToVector4(),
            _ => default,
        };
    }

    /// <summary>Writes From + (To - From) * k; k may leave 0..1 for overshooting easings.</summary>
    public static void Apply(TweenState s, float k, EulerMemory euler)
    {
        // k is not clamped here: from 10 to 20, k = 1.1 gives 21.
        var v = s.From + (s.To - s.From) * k;
        var t = s.Transform;
        switch (s.Kind)
        {
            case TweenKind.Position:
                t!.Position = Xyz(v);
                break;
            case TweenKind.PositionAxis:
                // Reads the position again on each write and replaces one component, so tweens on
                // different axes can share a transform. With axis 1 and v.X = 5, (1, 2, 3) becomes
                // (1, 5, 3).
                t!.Position = WithAxis(t.Position, s.Axis, v.X);
                break;
            case TweenKind.LocalPosition:
                t!.LocalPosition = Xyz(v);
                break;
            case TweenKind.LocalPositionAxis:
                t!.LocalPosition = WithAxis(t.LocalPosition, s.Axis, v.X);
                break;
            case TweenKind.Rotation:
                t!.EulerAngles = Xyz(v);
                // Hands over the very angles just written, under the same flag Capture passes to
                // StartAngles: true for Rotation, false for LocalRotation.
                euler.Remember(t, true, Xyz(v));
                break;
            case TweenKind.LocalRotation:
                t!.LocalEulerAngles = Xyz(v);
                euler.Remember(t, false, Xyz(v));
                break;
            case TweenKind.LocalScale:
                t!.LocalScale = Xyz(v);
                break;
            default:
                // Call also lands here, matches no case below and writes nothing.
                ApplyColorOrValue(s, v);
                break;
        }
    }

    private static void ApplyColorOrValue(TweenState s, Vector4 v)
    {
        switch (s.Kind)
        {
            case TweenKind.Color:
                s.ColorTarget!.Color = Clamped(v);
                break;
            case TweenKind.Alpha:
                // Takes red, green and blue from the current colour, so changes made to them while
                // the alpha tween runs survive. An overshoot to 1.1 is written as 1.
                s.ColorTarget!.Color = s.ColorTarget.Color.WithAlpha(Math.Clamp(v.X, 0f, 1f));
                break;
            case TweenKind.PropertyColor:
                s.PropertyTarget!.SetColor(s.Property!, Clamped(v));
                break;
            case TweenKind.PropertyAlpha:
                var c = s.PropertyTarget!.GetColor(s.Property!);
                s.PropertyTarget.SetColor(s.Property!, c.WithAlpha(Math.Clamp(v.X, 0f, 1f)));
                break;
            case TweenKind.Float:
                ((Action<float>)s.Setter!)(v.X);
                break;
            case TweenKind.Vector2:
                ((Action<Vector2>)s.Setter!)(new Vector2(v.X, v.Y));
                break;
            case TweenKind.Vector3:
                ((Action<Vector3>)s.Setter!)(Xyz(v));
                break;
            // Unlike the Color and PropertyColor cases this does not clamp, so the setter can
            // receive channels outside 0..1 when k overshoots.
            case TweenKind.ColorValue:
                ((Action<Color>)s.Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                break;
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    // Overshooting easings must not push a drawn colour out of range.
    private static Color Clamped(Vector4 v)
        => new(Math.Clamp(v.X, 0f, 1f), Math.Clamp(v.Y, 0f, 1f), Math.Clamp(v.Z, 0f, 1f), Math.Clamp(v.W, 0f, 1f));

    /// <summary>
    /// Any axis other than 0 or 1 means Z, here and in WithAxis, so the two agree on the component.
    /// </summary>
    private static float Axis(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
