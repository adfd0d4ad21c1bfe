using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// One RGBA texture holding every generated sprite, so all shape draws share a texture and batch into
/// few draw calls. Cells are 256 px with a transparent margin that keeps mipmaps from bleeding. The
/// pixels are rasterised once per process, on first use. RGB is white everywhere; alpha is coverage.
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

    static SpriteAtlas()
    {
        for (int i = 0; i < Shapes.Count; i++)
        {
            var shape = Shapes[i];
            int cx = i % (Width / Cell), cy = i / (Width / Cell);
            var sprite = new Sprite(shape.Name, cx * Cell + Margin, cy * Cell + Margin, Inner, shape.Border * Inner, shape.Outline);
            ByName[shape.Name] = sprite;
            Order.Add(shape.Name);
        }
        White = ByName[Sprites.Square];
    }

    public static IReadOnlyList<string> Names => Order;

    /// <summary>The solid square; its centre texel is the "white pixel" lines and trails are drawn with.</summary>
    public static Sprite White { get; }

    public static float WhiteU => (White.PixelX + White.PixelSize * 0.5f) / Width;

    public static float WhiteV => (White.PixelY + White.PixelSize * 0.5f) / Height;

    public static Sprite Disc => ByName[Sprites.Circle];

    public static byte[] Pixels => LazyPixels.Value;

    public static bool TryGet(string name, [MaybeNullWhen(false)] out Sprite sprite) => ByName.TryGetValue(name, out sprite);

    private static byte[] Rasterise()
    {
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
