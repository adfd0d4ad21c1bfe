using System.Numerics;

namespace Zarnfall.Autoplay;

/// <summary>
/// The geometry of the bot's aim. The cannon turns by the angle the pointer sweeps around it, so a drag
/// from the current aim's direction to the wanted one, at a fixed distance from the pivot, turns it
/// exactly there. Angles are the cannon's: degrees, 90 straight up, smaller to the right.
/// </summary>
internal static class AimPlanner
{
    private const float DegToRad = MathF.PI / 180f;

    /// <summary>Degrees kept clear of the tilt limit, so a shot never runs along a wall.</summary>
    public const float LimitMargin = 4f;

    /// <summary>The aim angle that points from <paramref name="pivot"/> at <paramref name="target"/>, held inside the tilt limit.</summary>
    public static float AngleTo(Vector2 pivot, Vector2 target, float maxTilt)
    {
        var d = target - pivot;
        // A target level with or below the pivot cannot be shot at: aim as far to its side as allowed.
        float a = d.Y <= 0f ? (d.X >= 0f ? 0f : 180f) : MathF.Atan2(d.Y, d.X) / DegToRad;
        float limit = MathF.Max(0f, maxTilt - LimitMargin);
        return Math.Clamp(a, 90f - limit, 90f + limit);
    }

    /// <summary>The point at <paramref name="radius"/> from <paramref name="pivot"/> in the direction of an aim angle.</summary>
    public static Vector2 PointAt(Vector2 pivot, float angle, float radius)
        => pivot + new Vector2(MathF.Cos(angle * DegToRad), MathF.Sin(angle * DegToRad)) * radius;

    /// <summary>Frames a drag of <paramref name="degrees"/> takes: a quick flick for small turns, a little longer for wide ones.</summary>
    public static int DragFrames(float degrees) => 3 + (int)(MathF.Abs(degrees) / 20f);
}
