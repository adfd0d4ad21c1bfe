using System.Numerics;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// A generated, anti-aliased image in the shared sprite atlas. Its natural size is 1 x 1 world unit
/// (renderers scale it); sprites are immutable and shared by every game in the process.
/// </summary>
public sealed class Sprite
{
    internal Sprite(string name, int x, int y, int size, float border, Vector2[]? outline)
    {
        Name = name;
        PixelX = x;
        PixelY = y;
        PixelSize = size;
        Border = border;
        Outline = outline;
    }

    public string Name { get; }

    /// <summary>Atlas pixels per world unit of the sprite (its pixel width).</summary>
    public int PixelSize { get; }

    /// <summary>
    /// Width in atlas pixels of the corner region that must not stretch when the sprite is drawn sliced
    /// (rounded corners); 0 when the sprite cannot be sliced.
    /// </summary>
    public float Border { get; }

    /// <summary>Polygon vertices (counter-clockwise, sprite units centred on 0) for shapes a collider can match; else null.</summary>
    public IReadOnlyList<Vector2>? Outline { get; }

    internal int PixelX { get; }
    internal int PixelY { get; }

    internal float U0 => (float)PixelX / SpriteAtlas.Width;
    internal float V0 => (float)PixelY / SpriteAtlas.Height;
    internal float U1 => (float)(PixelX + PixelSize) / SpriteAtlas.Width;
    internal float V1 => (float)(PixelY + PixelSize) / SpriteAtlas.Height;

    /// <summary>Coverage (0..1) at a sprite pixel, x right and y down from the sprite's top-left.</summary>
    public float AlphaAt(int x, int y) => SpriteAtlas.CoverageAt(PixelX + x, PixelY + y) / 255f;

    public override string ToString() => Name;
}
