/*
 * Describes the built-in shapes as coverage functions that take a point in sprite units and a size
 * in pixels and return how far that pixel is filled. Except for the glow, each wraps a distance
 * function in Sdf. SpriteAtlas runs them on several threads and RgbaImage samples them at other
 * sizes, so a coverage function must not change shared state.
 */
using System.Numerics;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// The runtime's own sprites (plain shapes for tiles, balls and glows) and the signed distance helpers
/// (negative inside, sprite units -0.5..0.5, y up) a game defines its own sprites with; <see cref="Sdf"/>
/// turns a distance into anti-aliased coverage.
/// </summary>
public static class SpriteShapes
{
    public sealed record Shape(string Name, Func<Vector2, float, float> Coverage, float Border = 0, Vector2[]? Outline = null);

    internal static List<Shape> All()
    {
        var hexagon = Regular(6, 0.5f, 0f);
        var diamond = new[] { new Vector2(0.5f, 0), new Vector2(0, 0.5f), new Vector2(-0.5f, 0), new Vector2(0, -0.5f) };
        var square = new[] { new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f), new Vector2(-0.5f, -0.5f) };
        var triangle = new[] { new Vector2(0.5f, -0.43f), new Vector2(0, 0.45f), new Vector2(-0.5f, -0.43f) };
        var star = StarPoints(5, 0.5f, 0.21f);
        // The atlas puts shape i in cell i. The rounded square's border, 0.21, slightly exceeds
        // its radius, 0.2, so the whole arc stays in the corner that is not stretched.
        return new List<Shape>
        {
            new(Sprites.Square, Sdf(p => Box(p, 0.5f, 0.5f)), 0, square),
            new(Sprites.RoundedSquare, Sdf(p => RoundedBox(p, 0.5f, 0.5f, 0.2f)), 0.21f, square),
            new(Sprites.Circle, Sdf(p => p.Length() - 0.5f)),
            new(Sprites.Hexagon, Sdf(p => Polygon(p, hexagon)), 0, hexagon),
            new(Sprites.Diamond, Sdf(p => Polygon(p, diamond)), 0, diamond),
            new(Sprites.Ring, Sdf(p => MathF.Abs(p.Length() - 0.44f) - 0.06f)),
            new(Sprites.Star, Sdf(p => Polygon(p, star)), 0, star),
            new(Sprites.Triangle, Sdf(p => Polygon(p, triangle)), 0, triangle),
            new(Sprites.Glow, static (p, _) => Glow(p)),
        };
    }

    /// <summary>Coverage from a distance: a one-pixel-wide ramp centred on the edge.</summary>
    public static Func<Vector2, float, float> Sdf(Func<Vector2, float> distance)
        => (p, pixels) => 0.5f - distance(p) * pixels;

    /// <summary>
    /// Smoothstep from rim to centre, independent of the pixel size: at 0.25 from the centre t is
    /// 0.5, and so is the result.
    /// </summary>
    private static float Glow(Vector2 p)
    {
        float t = Math.Clamp(1f - p.Length() / 0.5f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Box(Vector2 p, float hx, float hy)
    {
        // For a 0.5 box, (0.7, 0) gives d = (0.2, -0.5), and the first term measures 0.2 outside.
        // At the centre only the second term counts, giving -0.5.
        var d = Vector2.Abs(p) - new Vector2(hx, hy);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>
    /// Rounds the corners by growing a box shrunk by r, so r must not exceed hx or hy.
    /// </summary>
    public static float RoundedBox(Vector2 p, float hx, float hy, float r) => Box(p, hx - r, hy - r) - r;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping keeps the nearest point between the ends; a and b must differ, as their squared
        // distance is the divisor.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// The result is never negative; subtract half a line width to get a stroke with an inside.
    /// </summary>
    public static float Polyline(Vector2 p, Vector2[] pts, bool closed)
    {
        float d = float.MaxValue;
        int n = closed ? pts.Length : pts.Length - 1;
        for (int i = 0; i < n; i++)
        {
            d = MathF.Min(d, Segment(p, pts[i], pts[(i + 1) % pts.Length]));
        }
        return d;
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // An edge that spans p.Y and lies to one side of p flips the sign; an odd number of
            // flips means inside, whatever the winding.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    }

    private static Vector2[] Regular(int n, float radius, float startAngle)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = startAngle + i * 2 * MathF.PI / n;
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return v;
    }

    private static Vector2[] StarPoints(int points, float outer, float inner)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            // Even vertices are tips and odd ones notches, counter-clockwise from straight up.
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return v;
    }
}
