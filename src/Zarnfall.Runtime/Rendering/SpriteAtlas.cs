using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// One RGBA texture holding every generated sprite, so all shape draws share a texture and batch into
/// few draw calls. Cells are 256 px with a transparent margin that keeps mipmaps from bleeding. The
/// pixels are rasterised once per process, on first use. RGB is white everywhere; alpha is coverage.
/// The runtime's plain shapes come first; a game adds its own sprites with <see cref="Register"/>
/// before the first frame is drawn.
/// </summary>
public static class SpriteAtlas
{
    public const int Width = 2048;
    public const int Height = 1024;
    public const int Cell = 256;
    public const int Margin = 12;
    public const int Inner = Cell - 2 * Margin;

    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    private static readonly List<string> Order = new();
    private static readonly List<SpriteShapes.Shape> Shapes = SpriteShapes.All();
    private static readonly Lazy<byte[]> LazyPixels = new(Rasterise);
    private static readonly object Gate = new();
    private static bool s_rasterised;

    static SpriteAtlas()
    {
        for (int i = 0; i < Shapes.Count; i++)
        {
            Place(i, Shapes[i]);
        }
        White = ByName[Sprites.Square];
    }

    /// <summary>
    /// Adds a sprite to the atlas (once per process: a name already known returns its sprite). Fails
    /// once the atlas has been rasterised or when it is full.
    /// </summary>
    public static Sprite Register(SpriteShapes.Shape shape)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(shape.Name, out var known))
            {
                return known;
            }
            if (s_rasterised)
            {
                throw new InvalidOperationException($"Sprite '{shape.Name}' registered after the atlas was drawn: register sprites at start.");
            }
            if (Shapes.Count >= (Width / Cell) * (Height / Cell))
            {
                throw new InvalidOperationException($"The sprite atlas is full; '{shape.Name}' does not fit.");
            }
            Shapes.Add(shape);
            return Place(Shapes.Count - 1, shape);
        }
    }

    private static Sprite Place(int i, SpriteShapes.Shape shape)
    {
        int cx = i % (Width / Cell), cy = i / (Width / Cell);
        var sprite = new Sprite(shape.Name, cx * Cell + Margin, cy * Cell + Margin, Inner, shape.Border * Inner, shape.Outline);
        ByName[shape.Name] = sprite;
        Order.Add(shape.Name);
        return sprite;
    }

    public static IReadOnlyList<string> Names => Order;

    /// <summary>The solid square; its centre texel is the "white pixel" lines and trails are drawn with.</summary>
    public static Sprite White { get; }

    public static float WhiteU => (White.PixelX + White.PixelSize * 0.5f) / Width;

    public static float WhiteV => (White.PixelY + White.PixelSize * 0.5f) / Height;

    public static Sprite Disc => ByName[Sprites.Circle];

    public static byte[] Pixels => LazyPixels.Value;

    public static bool TryGet(string name, [MaybeNullWhen(false)] out Sprite sprite)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out sprite);
        }
    }

    private static byte[] Rasterise()
    {
        lock (Gate)
        {
            s_rasterised = true;
        }
        var px = new byte[Width * Height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = px[i + 1] = px[i + 2] = 255;
        }
        Parallel.For(0, Shapes.Count, i =>
        {
            var sprite = ByName[Shapes[i].Name];
            var coverage = Shapes[i].Coverage;
            for (int y = 0; y < Inner; y++)
            {
                // Sample at pixel centres; sprite units span -0.5..0.5 with y up.
                float v = 0.5f - (y + 0.5f) / Inner;
                int row = ((sprite.PixelY + y) * Width + sprite.PixelX) * 4;
                for (int x = 0; x < Inner; x++)
                {
                    float u = (x + 0.5f) / Inner - 0.5f;
                    float a = Math.Clamp(coverage(new Vector2(u, v), Inner), 0f, 1f);
                    px[row + x * 4 + 3] = (byte)MathF.Round(a * 255f);
                }
            }
        });
        return px;
    }
}
