using System.Numerics;
using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// A 32-bit RGBA image (rows from the top, straight alpha) that the generated sprites can be painted into
/// on the CPU at any size, without a window: how icons are drawn.
/// </summary>
public sealed class RgbaImage
{
    private static readonly Dictionary<string, SpriteShapes.Shape> Shapes = SpriteShapes.All().ToDictionary(s => s.Name, StringComparer.Ordinal);

    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, not {width} x {height}.");
        }
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major RGBA bytes, top row first; fully transparent when new.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel at (x, y), y down from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>
    /// Paints the generated sprite <paramref name="sprite"/> (a <see cref="Sprites"/> name) over the image:
    /// centred at <paramref name="centre"/> (pixels, y down), <paramref name="size"/> pixels wide and high,
    /// turned <paramref name="degrees"/> anticlockwise. The shape's edges are anti-aliased at this size.
    /// </summary>
    public void Draw(string sprite, Vector2 centre, Vector2 size, Color color, float degrees = 0f)
    {
        if (!Shapes.TryGetValue(sprite, out var shape))
        {
            throw new ArgumentException($"No generated sprite is called '{sprite}'.", nameof(sprite));
        }
        float pixels = MathF.Min(size.X, size.Y);
        if (pixels <= 0f)
        {
            return;
        }
        float rad = -degrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float reach = 0.5f * size.Length() + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(centre.X - reach)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(centre.X + reach));
        int y0 = Math.Max(0, (int)MathF.Floor(centre.Y - reach)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(centre.Y + reach));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // To sprite units: y up, unturned, -0.5..0.5 across the shape.
                float dx = x + 0.5f - centre.X, dy = centre.Y - (y + 0.5f);
                var p = new Vector2((dx * cos - dy * sin) / size.X, (dx * sin + dy * cos) / size.Y);
                float cover = Math.Clamp(shape.Coverage(p, pixels), 0f, 1f);
                if (cover > 0f)
                {
                    Blend((y * Width + x) * 4, color, color.A * cover);
                }
            }
        }
    }

    private void Blend(int i, Color c, float a)
    {
        float da = Pixels[i + 3] / 255f;
        float outA = a + da * (1f - a);
        float keep = da * (1f - a);
        Pixels[i] = Mix(c.R, Pixels[i], a, keep, outA);
        Pixels[i + 1] = Mix(c.G, Pixels[i + 1], a, keep, outA);
        Pixels[i + 2] = Mix(c.B, Pixels[i + 2], a, keep, outA);
        Pixels[i + 3] = (byte)MathF.Round(Math.Clamp(outA, 0f, 1f) * 255f);
    }

    private static byte Mix(float src, byte dst, float a, float keep, float outA)
        => (byte)MathF.Round(Math.Clamp((src * a + dst / 255f * keep) / outA, 0f, 1f) * 255f);

    /// <summary>PNG file bytes (8-bit RGBA).</summary>
    public byte[] EncodeToPng() => PngEncoder.Encode(Width, Height, Pixels, 4);
}
