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

    /// <summary>A live tile as the planner sees it.</summary>
    public readonly record struct Target(Vector2 Position, int Health, object Id);

    /// <summary>
    /// The tile that most threatens the line: the lowest one, and of tiles in that row (within half a
    /// row) the one with most health, which takes longest to clear. -1 when there is none.
    /// </summary>
    public static int MostThreatening(ReadOnlySpan<Target> tiles)
    {
        float lowest = float.MaxValue;
        foreach (var t in tiles)
        {
            lowest = MathF.Min(lowest, t.Position.Y);
        }
        int best = -1;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (tiles[i].Position.Y <= lowest + RowTolerance && (best < 0 || tiles[i].Health > tiles[best].Health))
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>Tiles whose centres differ by less than this in height are in one row.</summary>
    public const float RowTolerance = 0.5f;

    /// <summary>
    /// The aim angle for <paramref name="target"/>: straight at it when the straight path reaches it,
    /// else off the nearer side wall whose path reaches it (<paramref name="reaches"/> tells whether a
    /// segment from a point towards the target meets the target before any other tile), else straight.
    /// <paramref name="wallX"/> is where a ball's centre turns at the walls (inner face less its radius).
    /// </summary>
    public static float Plan(Vector2 pivot, Target target, float wallX, float maxTilt, Func<Vector2, Vector2, object, bool> reaches)
    {
        float direct = AngleTo(pivot, target.Position, maxTilt);
        if (reaches(pivot, target.Position, target.Id))
        {
            return direct;
        }
        // A bank shot aims at the target's mirror image beyond a wall: the bounce there heads for the target.
        Span<float> sides = stackalloc float[2];
        sides[0] = target.Position.X >= pivot.X ? wallX : -wallX;
        sides[1] = -sides[0];
        foreach (float side in sides)
        {
            var mirror = new Vector2(2f * side - target.Position.X, target.Position.Y);
            var d = mirror - pivot;
            if (d.Y <= 0f || MathF.Abs(d.X) < 1e-4f)
            {
                continue;
            }
            float angle = AngleTo(pivot, mirror, maxTilt);
            if (MathF.Abs(angle - MathF.Atan2(d.Y, d.X) / DegToRad) > 0.5f)
            {
                // Beyond the tilt limit: the cannon cannot point there.
                continue;
            }
            var bounce = pivot + d * ((side - pivot.X) / d.X);
            if (reaches(pivot, bounce, target.Id) && reaches(bounce, target.Position, target.Id))
            {
                return angle;
            }
        }
        return direct;
    }
}
