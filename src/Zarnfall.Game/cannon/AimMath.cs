using System.Numerics;

namespace Zarnfall.Cannon;

/// <summary>
/// The cannon's geometry: the aim angle is the local angle of the turning part in degrees, 90 straight
/// up, smaller to the right; a drag turns it by the angle the pointer swept around the cannon.
/// </summary>
internal static class AimMath
{
    private const float DegToRad = 0.017453292f;

    /// <summary>
    /// Fills <paramref name="points"/> with the zig-zag of a ball bouncing between two walls
    /// <paramref name="canvasWidth"/> either side of the origin: the first segment reaches a wall, every
    /// further one crosses the field.
    /// </summary>
    public static void ComputeAimPoints(float angle, float canvasWidth, Vector3[] points)
    {
        if (points.Length == 0)
        {
            return;
        }
        float a = angle == 90f ? 89.999f : angle;
        bool right = a <= 90f;
        float t = MathF.Tan((right ? a : 180f - a) * DegToRad);
        points[0] = Vector3.Zero;
        for (int i = 1; i < points.Length; i++)
        {
            float dx = canvasWidth * Math.Min(i, 2);
            points[i] = points[i - 1] + new Vector3(right ? dx : -dx, t * dx, 0f);
            right = !right;
        }
    }

    /// <summary>
    /// Copies the start of a rising path into <paramref name="output"/> up to the height
    /// <paramref name="maxY"/>, ending exactly there; returns the number of points copied.
    /// </summary>
    public static int ClipToHeight(ReadOnlySpan<Vector3> points, float maxY, Span<Vector3> output)
    {
        if (points.Length == 0)
        {
            return 0;
        }
        output[0] = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            if (b.Y <= maxY)
            {
                output[i] = b;
                continue;
            }
            float k = b.Y > a.Y ? (maxY - a.Y) / (b.Y - a.Y) : 0f;
            output[i] = Vector3.Lerp(a, b, Math.Clamp(k, 0f, 1f));
            return i + 1;
        }
        return points.Length;
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive, in [-180, 180].</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float cross = from.X * to.Y - from.Y * to.X;
        float dot = from.X * to.X + from.Y * to.Y;
        if (cross == 0f && dot == 0f)
        {
            return 0f;
        }
        return MathF.Atan2(cross, dot) / DegToRad;
    }

    /// <summary>
    /// An aim angle held within the tilt limit either side of 90. The angle is first read as the turn
    /// nearest to straight up (350 is 10 below the right-hand side, not far past the left), so it stops
    /// at the limit on its own side.
    /// </summary>
    public static float ClampTilt(float angle, float maxTiltAngle)
        => Math.Clamp(AroundUp(angle), 90f - maxTiltAngle, 90f + maxTiltAngle);

    /// <summary>
    /// The aim after turning <paramref name="current"/> by <paramref name="degrees"/>: the turn is not
    /// wrapped, so however large it is the cannon stops at the limit it was turning towards.
    /// </summary>
    public static float ClampTurn(float current, float degrees, float maxTiltAngle)
        => Math.Clamp(AroundUp(current) + degrees, 90f - maxTiltAngle, 90f + maxTiltAngle);

    /// <summary>The angle in [-90, 270): within half a turn of straight up.</summary>
    private static float AroundUp(float angle)
    {
        float a = (angle + 90f) % 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        return a - 90f;
    }

    /// <summary>
    /// The unit direction from <paramref name="origin"/> to <paramref name="point"/> in the plane; false
    /// when there is none (the pointer on the cannon itself, or a non-finite position).
    /// </summary>
    public static bool TryDirection(Vector3 origin, Vector3 point, out Vector3 direction)
    {
        var d = new Vector3(point.X - origin.X, point.Y - origin.Y, 0f);
        float len = d.Length();
        if (len > 1e-4f && float.IsFinite(len))
        {
            direction = d / len;
            return true;
        }
        direction = Vector3.UnitY;
        return false;
    }

    /// <summary>Index of the muzzle that fires next.</summary>
    public static int NextMuzzle(int muzzleIndex, int muzzleCount) => (muzzleIndex + 1) % muzzleCount;

    /// <summary>Half-width of the random spread across a muzzle, as a fraction of the muzzle speed.</summary>
    public static float Spread(float funnelThreshold, float throwDelta) => funnelThreshold / throwDelta / 100f;
}
