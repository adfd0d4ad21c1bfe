using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering.Backends;
using Zarnfall.Runtime.Rendering.Text;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Turns shapes into backend quads, in window pixels: sprites (plain, sliced, cropped, radial), thick
/// segments, discs and text. The one place world or canvas geometry becomes pixels.
/// </summary>
internal sealed class Painter
{
    private readonly IRenderBackend _backend;
    private float _clipMinX, _clipMinY, _clipMaxX, _clipMaxY;

    public Painter(IRenderBackend backend) => _backend = backend;

    public IRenderBackend Backend => _backend;

    /// <summary>World units to window pixels for the camera of this frame.</summary>
    public Affine2 WorldToWindow { get; private set; }

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit { get; private set; }

    public GlyphMetrics Regular { get; set; } = null!;

    public GlyphMetrics Bold { get; set; } = null!;

    public int QuadCount { get; private set; }

    /// <summary>Segments asked for this frame, drawn or culled: what line drawing costs.</summary>
    public int SegmentRequests { get; private set; }

    public void BeginFrame(in ViewLayout view, Affine2 worldToWindow, float pixelsPerUnit)
    {
        WorldToWindow = worldToWindow;
        PixelsPerUnit = pixelsPerUnit;
        QuadCount = 0;
        SegmentRequests = 0;
        SetCull(view.ViewX, view.ViewY, view.ViewWidth, view.ViewHeight);
    }

    /// <summary>Quads entirely outside this window rectangle are skipped.</summary>
    public void SetCull(float x, float y, float w, float h)
    {
        _clipMinX = x;
        _clipMinY = y;
        _clipMaxX = x + w;
        _clipMaxY = y + h;
    }

    /// <summary>The cull rectangle in window pixels: what lies outside is never seen.</summary>
    public (float MinX, float MinY, float MaxX, float MaxY) CullRect => (_clipMinX, _clipMinY, _clipMaxX, _clipMaxY);

    public static Rgba32 ToRgba(in Color c) => Rgba32.From(c);

    /// <summary>Draws a sprite over the local rectangle (x0, y0)-(x1, y1), y up, mapped by <paramref name="m"/>.</summary>
    public void Sprite(Sprite s, in Affine2 m, float x0, float y0, float x1, float y1, Rgba32 c, bool flipX = false, bool flipY = false)
    {
        float u0 = s.U0, u1 = s.U1, v0 = s.V0, v1 = s.V1;
        if (flipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (flipY)
        {
            (v0, v1) = (v1, v0);
        }
        // v0 is the sprite's top row, which sits at local y1.
        TexturedQuad(TextureSlot.Sprites, m, x0, y0, x1, y1, u0, v1, u1, v0, c);
    }

    /// <summary>Part of a sprite: the fractions f* (0..1 of the sprite, y up) over the local rect.</summary>
    public void SpritePart(Sprite s, in Affine2 m, float x0, float y0, float x1, float y1, float fx0, float fy0, float fx1,
        float fy1, Rgba32 c)
    {
        float du = s.U1 - s.U0, dv = s.V1 - s.V0;
        TexturedQuad(TextureSlot.Sprites, m, x0, y0, x1, y1,
            s.U0 + du * fx0, s.V1 - dv * fy0, s.U0 + du * fx1, s.V1 - dv * fy1, c);
    }

    /// <summary>
    /// Nine-slice: the corners keep <paramref name="corner"/> local units (clamped to half the rect) and the
    /// edges and middle stretch, so rounded corners stay round on long bars and panels.
    /// </summary>
    public void Sliced(Sprite s, in Affine2 m, float x0, float y0, float x1, float y1, float corner, Rgba32 c)
    {
        float border = s.Border / s.PixelSize;
        if (border <= 0 || corner <= 0)
        {
            Sprite(s, m, x0, y0, x1, y1, c);
            return;
        }
        float k = MathF.Min(corner, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        Span<float> xs = stackalloc float[] { x0, x0 + k, x1 - k, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + k, y1 - k, y1 };
        Span<float> fs = stackalloc float[] { 0, border, 1 - border, 1 };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0)
                {
                    continue;
                }
                SpritePart(s, m, xs[i], ys[j], xs[i + 1], ys[j + 1], fs[i], fs[j], fs[i + 1], fs[j + 1], c);
            }
        }
    }

    /// <summary>
    /// A sprite revealed clockwise (or counter-clockwise) from the top by <paramref name="amount"/> (0..1) of a turn.
    /// </summary>
    public void Radial(Sprite s, in Affine2 m, float x0, float y0, float x1, float y1, float amount, bool clockwise, Rgba32 c)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0)
        {
            return;
        }
        if (amount >= 1)
        {
            Sprite(s, m, x0, y0, x1, y1, c);
            return;
        }
        // Triangles from the centre to the border, split at the corners so the fill follows the rectangle.
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        float total = amount * MathF.Tau;
        float corner = MathF.Atan2(x1 - x0, y1 - y0);
        Span<float> stops = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner, float.MaxValue };
        var pc = new Vector2(cx, cy);
        float a = 0;
        var pa = BorderPoint(0, clockwise, x0, y0, x1, y1, cx, cy);
        for (int i = 0; i < stops.Length && a < total; i++)
        {
            float b = MathF.Min(stops[i], total);
            var pb = BorderPoint(b, clockwise, x0, y0, x1, y1, cx, cy);
            SpriteTriangle(s, m, pc, pa, pb, x0, y0, x1, y1, c);
            a = b;
            pa = pb;
        }
    }

    private static Vector2 BorderPoint(float angle, bool clockwise, float x0, float y0, float x1, float y1, float cx, float cy)
    {
        float dirX = MathF.Sin(angle) * (clockwise ? 1 : -1), dirY = MathF.Cos(angle);
        float hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
        float tx = MathF.Abs(dirX) < 1e-6f ? float.MaxValue : hx / MathF.Abs(dirX);
        float ty = MathF.Abs(dirY) < 1e-6f ? float.MaxValue : hy / MathF.Abs(dirY);
        float t = MathF.Min(tx, ty);
        return new Vector2(cx + dirX * t, cy + dirY * t);
    }

    private void SpriteTriangle(Sprite s, in Affine2 m, Vector2 a, Vector2 b, Vector2 d, float x0, float y0, float x1,
        float y1, Rgba32 c)
    {
        var va = new Vertex(m.Apply(a), SpriteUv(s, a, x0, y0, x1, y1), c);
        var vb = new Vertex(m.Apply(b), SpriteUv(s, b, x0, y0, x1, y1), c);
        var vd = new Vertex(m.Apply(d), SpriteUv(s, d, x0, y0, x1, y1), c);
        Emit(TextureSlot.Sprites, va, vb, vd, vd);
    }

    private static Vector2 SpriteUv(Sprite s, Vector2 p, float x0, float y0, float x1, float y1)
    {
        float fx = (p.X - x0) / (x1 - x0), fy = (p.Y - y0) / (y1 - y0);
        return new Vector2(s.U0 + (s.U1 - s.U0) * fx, s.V1 - (s.V1 - s.V0) * fy);
    }

    /// <summary>A thick segment between two window points, with a width and colour at each end.</summary>
    public void Segment(Vector2 a, Vector2 b, float widthA, float widthB, Rgba32 ca, Rgba32 cb)
    {
        SegmentRequests++;
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f)
        {
            return;
        }
        var n = new Vector2(-d.Y, d.X) / len;
        // Across its width the segment samples a row of the solid square, edge to edge: the mipmaps then
        // blur its long sides to about a pixel at any width, which anti-aliases lines without multisampling.
        var sq = SpriteAtlas.White;
        var left = new Vector2(sq.U0, SpriteAtlas.WhiteV);
        var right = new Vector2(sq.U1, SpriteAtlas.WhiteV);
        var na = n * (widthA * 0.5f);
        var nb = n * (widthB * 0.5f);
        Emit(TextureSlot.Sprites, new Vertex(a + na, left, ca), new Vertex(a - na, right, ca), new Vertex(b - nb, right, cb),
            new Vertex(b + nb, left, cb));
    }

    /// <summary>A filled anti-aliased disc centred on a window point.</summary>
    public void Disc(Vector2 center, float radius, Rgba32 c)
    {
        var s = SpriteAtlas.Disc;
        var m = Affine2.Identity;
        TexturedQuad(TextureSlot.Sprites, m, center.X - radius, center.Y + radius, center.X + radius, center.Y - radius,
            s.U0, s.V0, s.U1, s.V1, c);
    }

    /// <summary>Draws laid-out text; <paramref name="toWindow"/> maps text space (y down) to window pixels.</summary>
    public void Text(TextLayout layout, in Affine2 toWindow, Color tint)
    {
        var glyphs = layout.Glyphs;
        float scale = MathF.Max(toWindow.ScaleX, toWindow.ScaleY);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ' || g.Size * scale < 0.5f)
            {
                continue;
            }
            var c = Rgba32.From(g.Tinted ? tint : g.Color.WithAlpha(g.Color.A * tint.A));
            if (c.A == 0)
            {
                continue;
            }
            _backend.Glyph(g.Bold ? FontStyle.Bold : FontStyle.Regular, g.Codepoint, toWindow, g.X, g.Y, g.Size, c);
        }
    }

    private void TexturedQuad(TextureSlot tex, in Affine2 m, float x0, float y0, float x1, float y1, float u0, float vAtY0,
        float u1, float vAtY1, Rgba32 c)
    {
        // Corners in the order top-left, bottom-left, bottom-right, top-right of the local rect (y up).
        var tl = new Vertex(m.Apply(x0, y1), new Vector2(u0, vAtY1), c);
        var bl = new Vertex(m.Apply(x0, y0), new Vector2(u0, vAtY0), c);
        var br = new Vertex(m.Apply(x1, y0), new Vector2(u1, vAtY0), c);
        var tr = new Vertex(m.Apply(x1, y1), new Vector2(u1, vAtY1), c);
        Emit(tex, tl, bl, br, tr);
    }

    private void Emit(TextureSlot tex, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        float minX = MathF.Min(MathF.Min(a.Position.X, b.Position.X), MathF.Min(c.Position.X, d.Position.X));
        float maxX = MathF.Max(MathF.Max(a.Position.X, b.Position.X), MathF.Max(c.Position.X, d.Position.X));
        float minY = MathF.Min(MathF.Min(a.Position.Y, b.Position.Y), MathF.Min(c.Position.Y, d.Position.Y));
        float maxY = MathF.Max(MathF.Max(a.Position.Y, b.Position.Y), MathF.Max(c.Position.Y, d.Position.Y));
        if (maxX < _clipMinX || minX > _clipMaxX || maxY < _clipMinY || minY > _clipMaxY)
        {
            return;
        }
        QuadCount++;
        _backend.Quad(tex, a, b, c, d);
    }
}
