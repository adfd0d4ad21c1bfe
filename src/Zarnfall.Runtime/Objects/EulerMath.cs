using System.Numerics;

namespace Zarnfall.Runtime.Objects;

/// <summary>Euler degrees (applied Z, then X, then Y) to and from quaternions.</summary>
public static class EulerMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Rotation about the Z axis only: the usual 2D angle, counter-clockwise in degrees.</summary>
    public static Quaternion FromAngle2D(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r02 = 2f * (x * z + w * y);
        float r10 = 2f * (x * y + w * z);
        float r11 = 1f - 2f * (x * x + z * z);
        float r12 = 2f * (y * z - w * x);
        float r22 = 1f - 2f * (x * x + y * y);
        float r00 = 1f - 2f * (y * y + z * z);
        float r20 = 2f * (x * z - w * y);
        float pitch, yaw, roll;
        float sp = Math.Clamp(-r12, -1f, 1f);
        if (MathF.Abs(sp) > 0.99999f)
        {
            pitch = MathF.Asin(sp);
            roll = 0f;
            yaw = MathF.Atan2(-r20, r00);
        }
        else
        {
            pitch = MathF.Asin(sp);
            roll = MathF.Atan2(r10, r11);
            yaw = MathF.Atan2(r02, r22);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        // Values like -1e-6 wrap to exactly 360 in float; fold them back.
        return r >= 360f ? 0f : r;
    }
}
