/*
 * Draws the icons as signed distance functions rather than loading images: each shape function
 * takes a point around the centre (0, 0), y up, and returns a value that is negative inside the
 * shape and positive outside. Register wraps each function with Sdf and stores it in the sprite
 * atlas under its name. Shapes combine by arithmetic: Min joins two, Max keeps their overlap, Max
 * with a negated distance cuts one out, and subtracting a number from a line's distance gives it
 * that half-width.
 */
using System.Numerics;
using Zarnfall.Runtime.Rendering;
using static Zarnfall.Runtime.Rendering.SpriteShapes;

namespace Zarnfall.Content;

/// <summary>The game's own icons, registered with the runtime's sprite atlas when a game starts.</summary>
public static class GameSprites
{
    public const string Snowflake = "snowflake";
    public const string Lightning = "lightning";
    public const string Infinity = "infinity";
    public const string Coin = "coin";
    public const string Pause = "pause";
    public const string Play = "play";
    public const string Sound = "sound";
    public const string SoundOff = "sound_off";
    public const string Check = "check";
    public const string Cross = "cross";
    public const string Flame = "flame";

    /// <summary>A cog wheel with a hole: the settings.</summary>
    public const string Gear = "gear";

    /// <summary>Three rays fanning out from one point.</summary>
    public const string Beams = "beams";

    /// <summary>
    /// The order of the points makes the letter: top stroke, diagonal down to the left, bottom
    /// stroke. CoinShape joins them as an open line.
    /// </summary>
    private static readonly Vector2[] CoinMark =
    {
        new(-0.14f, 0.17f), new(0.14f, 0.17f), new(-0.14f, -0.17f), new(0.14f, -0.17f),
    };

    private static readonly Vector2[] CheckMark = { new(-0.36f, 0.02f), new(-0.1f, -0.26f), new(0.38f, 0.3f) };

    /// <summary>Adds the icons to the atlas; later calls (another game in the same process) find them there.</summary>
    public static void Register()
    {
        // Beams is registered last, so finding it means an earlier call got through the whole
        // list. Keep it last when adding icons, or a new one could be missed after an interrupted
        // call.
        if (Sprites.TryGet(Beams, out _))
        {
            return;
        }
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
        // Computed once and captured by the lambda, so the 96 points are not rebuilt for each
        // sampled point.
        var infinity = Lemniscate(0.46f, 96);
        Sprites.Register(Snowflake, Sdf(SnowflakeShape));
        Sprites.Register(Lightning, Sdf(p => Polygon(p, bolt)));
        Sprites.Register(Infinity, Sdf(p => Polyline(p, infinity, true) - 0.055f));
        Sprites.Register(Coin, Sdf(CoinShape));
        Sprites.Register(Pause, Sdf(p => MathF.Min(RoundedBox(p - new Vector2(-0.19f, 0), 0.11f, 0.4f, 0.04f),
            RoundedBox(p - new Vector2(0.19f, 0), 0.11f, 0.4f, 0.04f))));
        Sprites.Register(Play, Sdf(p => Polygon(p, play)));
        Sprites.Register(Sound, Sdf(p => MathF.Min(Polygon(p, speaker), MathF.Min(Arc(p, 0.22f), Arc(p, 0.38f)))));
        // The 0.045 thickens the cross strokes alone; the speaker is a filled polygon and keeps
        // its outline.
        Sprites.Register(SoundOff, Sdf(p => MathF.Min(Polygon(p, speaker),
            MathF.Min(Segment(p, new(0.16f, 0.16f), new(0.46f, -0.16f)), Segment(p, new(0.16f, -0.16f), new(0.46f, 0.16f))) - 0.045f)));
        // Left open: closing the line would add a third stroke from the long arm's tip back to the
        // start.
        Sprites.Register(Check, Sdf(p => Polyline(p, CheckMark, false) - 0.07f));
        Sprites.Register(Cross, Sdf(p => MathF.Min(Segment(p, new(-0.34f, -0.34f), new(0.34f, 0.34f)),
            Segment(p, new(-0.34f, 0.34f), new(0.34f, -0.34f))) - 0.07f));
        Sprites.Register(Flame, Sdf(FlameShape));
        Sprites.Register(Gear, Sdf(GearShape));
        Sprites.Register(Beams, Sdf(BeamsShape));
    }

    /// <summary>Eight rounded teeth around a ring.</summary>
    private static float GearShape(Vector2 p)
    {
        float r = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        // Scaling by 2.2 before clamping flattens the wave into teeth: above a cosine of about
        // 0.23 the rim stays at 0.44, below about -0.23 at 0.33, with short slopes between.
        float tooth = Math.Clamp(MathF.Cos(8f * a) * 2.2f + 0.5f, 0f, 1f);
        float outer = r - (0.33f + 0.11f * tooth);
        return MathF.Max(outer, 0.14f - r);
    }

    /// <summary>A teardrop with a lick of flame on its shoulder.</summary>
    private static float FlameShape(Vector2 p)
    {
        // The triangle's base corners lie just inside the circle (half-width about 0.28 at y =
        // -0.1, against 0.27), so the two join without a notch.
        float body = MathF.Min((p - new Vector2(0f, -0.17f)).Length() - 0.29f,
            Polygon(p, new[] { new Vector2(-0.27f, -0.1f), new Vector2(0.27f, -0.1f), new Vector2(0.04f, 0.5f) }));
        float lick = Polygon(p, new[] { new Vector2(0.12f, -0.05f), new Vector2(0.34f, 0.06f), new Vector2(0.3f, 0.3f) });
        return MathF.Min(body, lick);
    }

    private static float BeamsShape(Vector2 p)
    {
        var o = new Vector2(0f, -0.36f);
        float rays = MathF.Min(Segment(p, o, new(0f, 0.46f)),
            MathF.Min(Segment(p, o, new(-0.38f, 0.38f)), Segment(p, o, new(0.38f, 0.38f)))) - 0.055f;
        // The dot is joined after the rays got their width, so its radius stays 0.12.
        return MathF.Min(rays, (p - o).Length() - 0.12f);
    }

    /// <summary>The right-hand part of a ring: one sound wave.</summary>
    private static float Arc(Vector2 p, float radius)
    {
        var c = p - new Vector2(0.04f, 0f);
        float ring = MathF.Abs(c.Length() - radius) - 0.045f;
        // Keeps what lies at least 0.1 right of the ring's centre; the next line also trims top
        // and bottom at 85% of the radius.
        float side = 0.1f - c.X;
        return MathF.Max(ring, MathF.Max(side, MathF.Abs(c.Y) - radius * 0.85f));
    }

    private static float SnowflakeShape(Vector2 p)
    {
        float d = float.MaxValue;
        for (int k = 0; k < 6; k++)
        {
            // Starts straight up and steps by 60 degrees, giving six equal arms.
            float a = MathF.PI / 2 + k * MathF.PI / 3;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            d = MathF.Min(d, Segment(p, Vector2.Zero, dir * 0.44f));
            var at = dir * 0.27f;
            d = MathF.Min(d, Segment(p, at, at + (dir + side) * 0.1f));
            d = MathF.Min(d, Segment(p, at, at + (dir - side) * 0.1f));
        }
        // Thickens all strokes at once, so an arm of 0.44 ends at 0.48.
        return d - 0.04f;
    }

    private static float CoinShape(Vector2 p)
    {
        float disc = p.Length() - 0.5f;
        float groove = MathF.Abs(p.Length() - 0.38f) - 0.025f;
        float mark = Polyline(p, CoinMark, false) - 0.045f;
        // The groove and the mark are cut out of the disc, leaving them transparent.
        return MathF.Max(disc, -MathF.Min(groove, mark));
    }

    /// <summary>
    /// Samples a figure eight at n even steps, crossing the centre where the cosine is zero (i = 24
    /// and 72 for n = 96). The first point is not repeated at the end, so the caller must draw it
    /// closed.
    /// </summary>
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
