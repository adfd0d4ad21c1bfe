using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnfall.Runtime.Physics;

/// <summary>Conversions between our numeric types and the physics engine's own vector type.</summary>
internal static class PhysicsMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVec ToA(Vector2 v) => new(v.X, v.Y);

    public static AVec ToA(Vector3 v) => new(v.X, v.Y);

    public static Vector2 ToN(AVec v) => new(v.X, v.Y);

    /// <summary>The in-plane angle (radians) of a rotation: the direction its right axis points to.</summary>
    public static float PlaneAngle(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X);
    }

    public static Quaternion FromPlaneAngle(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    public static bool Near(float a, float b, float eps = 1e-6f) => MathF.Abs(a - b) <= eps;

    public static bool Near(AVec a, AVec b, float eps = 1e-6f) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;

    /// <summary>Shortest signed difference between two angles in radians, in -pi..pi.</summary>
    public static float AngleDelta(float from, float to)
    {
        float d = (to - from) % (2f * MathF.PI);
        if (d > MathF.PI)
        {
            d -= 2f * MathF.PI;
        }
        else if (d < -MathF.PI)
        {
            d += 2f * MathF.PI;
        }
        return d;
    }
}
