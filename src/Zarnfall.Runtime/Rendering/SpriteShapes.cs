using System.Numerics;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Definitions of the generated sprites as signed distance fields (negative inside, sprite units, y up),
/// turned into anti-aliased coverage by <see cref="Sdf"/>.
/// </summary>
internal static class SpriteShapes
{
    public sealed record Shape(string Name, Func<Vector2, float, float> Coverage, float Border = 0, Vector2[]? Outline = null);

    public static List<Shape> All()
    {
        var hexagon = Regular(6, 0.5f, 0f);
        var diamond = new[] { new Vector2(0.5f, 0), new Vector2(0, 0.5f), new Vector2(-0.5f, 0), new Vector2(0, -0.5f) };
        var square = new[] { new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f), new Vector2(-0.5f, -0.5f) };
        var triangle = new[] { new Vector2(0.5f, -0.43f), new Vector2(0, 0.45f), new Vector2(-0.5f, -0.43f) };
        var star = StarPoints(5, 0.5f, 0.21f);
        var bolt = new[]
        {
            new Vector2(0.12f, 0.5f), new Vector2(-0.22f, 0.02f), new Vector2(0f, 0.02f), new Vector2(-0.14f, -0.5f),
            new Vector2(0.24f, 0.06f), new Vector2(0.02f, 0.06f), new Vector2(0.26f, 0.5f),
        };
        var play = new[] { new Vector2(-0.32f, 0.42f), new Vector2(-0.32f, -0.42f), new Vector2(0.42f, 0f) };
        var speaker = new[]
        {
            new Vector2(-0.45f, 0.14f), new Vector2(-0.45f, -0.14f), new Vector2(-0.22f, -0.14f), new Vector2(0.02f, -0.38f),
            new Vector2(0.02f, 0.38f), new Vector2(-0.22f, 0.14f),
        };
        var infinity = Lemniscate(0.46f, 96);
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
            new(Sprites.Snowflake, Sdf(Snowflake)),
            new(Sprites.Lightning, Sdf(p => Polygon(p, bolt))),
            new(Sprites.Infinity, Sdf(p => Polyline(p, infinity, true) - 0.055f)),
            new(Sprites.Coin, Sdf(Coin)),
            new(Sprites.Pause, Sdf(p => MathF.Min(RoundedBox(p - new Vector2(-0.19f, 0), 0.11f, 0.4f, 0.04f),
                RoundedBox(p - new Vector2(0.19f, 0), 0.11f, 0.4f, 0.04f)))),
            new(Sprites.Play, Sdf(p => Polygon(p, play))),
            new(Sprites.Sound, Sdf(p => MathF.Min(Polygon(p, speaker), MathF.Min(Arc(p, 0.22f), Arc(p, 0.38f))))),
            new(Sprites.SoundOff, Sdf(p => MathF.Min(Polygon(p, speaker),
                MathF.Min(Segment(p, new(0.16f, 0.16f), new(0.46f, -0.16f)), Segment(p, new(0.16f, -0.16f), new(0.46f, 0.16f))) - 0.045f))),
            new(Sprites.Check, Sdf(p => Polyline(p, CheckMark, false) - 0.07f)),
            new(Sprites.Cross, Sdf(p => MathF.Min(Segment(p, new(-0.34f, -0.34f), new(0.34f, 0.34f)),
                Segment(p, new(-0.34f, 0.34f), new(0.34f, -0.34f))) - 0.07f)),
            new(Sprites.Flame, Sdf(Flame)),
            new(Sprites.Beams, Sdf(Beams)),
        };
    }

    /// <summary>Coverage from a distance: a one-pixel-wide ramp centred on the edge.</summary>
    private static Func<Vector2, float, float> Sdf(Func<Vector2, float> distance)
        => (p, pixels) => 0.5f - distance(p) * pixels;

    /// <summary>A teardrop with a lick of flame on its shoulder.</summary>
    private static float Flame(Vector2 p)
    {
        float body = MathF.Min((p - new Vector2(0f, -0.17f)).Length() - 0.29f,
            Polygon(p, new[] { new Vector2(-0.27f, -0.1f), new Vector2(0.27f, -0.1f), new Vector2(0.04f, 0.5f) }));
        float lick = Polygon(p, new[] { new Vector2(0.12f, -0.05f), new Vector2(0.34f, 0.06f), new Vector2(0.3f, 0.3f) });
        return MathF.Min(body, lick);
    }

    private static float Beams(Vector2 p)
    {
        var o = new Vector2(0f, -0.36f);
        float rays = MathF.Min(Segment(p, o, new(0f, 0.46f)),
            MathF.Min(Segment(p, o, new(-0.38f, 0.38f)), Segment(p, o, new(0.38f, 0.38f)))) - 0.055f;
        return MathF.Min(rays, (p - o).Length() - 0.12f);
    }

    private static float Glow(Vector2 p)
    {
        float t = Math.Clamp(1f - p.Length() / 0.5f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Box(Vector2 p, float hx, float hy)
    {
        var d = Vector2.Abs(p) - new Vector2(hx, hy);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float RoundedBox(Vector2 p, float hx, float hy, float r) => Box(p, hx - r, hy - r) - r;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float Polyline(Vector2 p, Vector2[] pts, bool closed)
    {
        float d = float.MaxValue;
        int n = closed ? pts.Length : pts.Length - 1;
        for (int i = 0; i < n; i++)
        {
            d = MathF.Min(d, Segment(p, pts[i], pts[(i + 1) % pts.Length]));
        }
        return d;
    }

    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    }

    private static float Arc(Vector2 p, float radius)
    {
        var c = p - new Vector2(0.04f, 0f);
        float ring = MathF.Abs(c.Length() - radius) - 0.045f;
        // Keep only the right-hand part of the ring (the sound waves).
        float side = 0.1f - c.X;
        return MathF.Max(ring, MathF.Max(side, MathF.Abs(c.Y) - radius * 0.85f));
    }

    private static float Snowflake(Vector2 p)
    {
        float d = float.MaxValue;
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.PI / 2 + k * MathF.PI / 3;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            d = MathF.Min(d, Segment(p, Vector2.Zero, dir * 0.44f));
            var at = dir * 0.27f;
            d = MathF.Min(d, Segment(p, at, at + (dir + side) * 0.1f));
            d = MathF.Min(d, Segment(p, at, at + (dir - side) * 0.1f));
        }
        return d - 0.04f;
    }

    private static readonly Vector2[] CoinMark =
    {
        new(-0.14f, 0.17f), new(0.14f, 0.17f), new(-0.14f, -0.17f), new(0.14f, -0.17f),
    };

    private static readonly Vector2[] CheckMark = { new(-0.36f, 0.02f), new(-0.1f, -0.26f), new(0.38f, 0.3f) };

    private static float Coin(Vector2 p)
    {
        float disc = p.Length() - 0.5f;
        float groove = MathF.Abs(p.Length() - 0.38f) - 0.025f;
        float mark = Polyline(p, CoinMark, false) - 0.045f;
        return MathF.Max(disc, -MathF.Min(groove, mark));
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
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return v;
    }

    private static Vector2[] Lemniscate(float a, int n)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * 2 * MathF.PI / n;
            float s = MathF.Sin(t), c = MathF.Cos(t);
            float k = a / (1 + s * s);
            v[i] = new Vector2(k * c * 0.98f, k * s * c * 1.3f);
        }
        return v;
    }
}
