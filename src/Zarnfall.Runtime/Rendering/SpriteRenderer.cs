using System.Numerics;
using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Draws a sprite centred on its object (see <see cref="Pivot"/>), <see cref="Size"/> world units large
/// before the object's scale and rotation. Drawn colour = <see cref="Color"/> × the material's colour.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    private Vector2 _size = Vector2.One;

    /// <summary>The sprite drawn; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Size in world units before the transform's scale; (1, 1) by default.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = Vector2.Max(value, Vector2.Zero);
    }

    /// <summary>Point of the sprite placed on the object's position: (0.5, 0.5) is the centre, (0, 0) the bottom-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// Keeps the sprite's rounded corners at their natural size when <see cref="Size"/> or the scale stretches it
    /// (bars and panels); only sprites with a border, such as the rounded square, slice.
    /// </summary>
    public bool Sliced { get; set; }

    /// <summary>Colour actually drawn: renderer colour × material colour.</summary>
    public Color DrawnColor => Material is null ? Color : Color * Material.Multiplier;

    Objects.Object? IColorTarget.Owner => GameObject;

    internal override RenderKind Kind => RenderKind.Sprite;

    internal override void Draw(Painter painter)
    {
        var sprite = Sprite;
        if (sprite is null)
        {
            return;
        }
        var c = Painter.ToRgba(DrawnColor);
        if (c.A == 0)
        {
            return;
        }
        var m = Affine2.FromMatrix(Transform.WorldMatrix).Then(painter.WorldToWindow);
        float x0 = -_size.X * Pivot.X, y0 = -_size.Y * Pivot.Y;
        float x1 = x0 + _size.X, y1 = y0 + _size.Y;
        if (Sliced && sprite.Border > 0)
        {
            DrawSliced(painter, sprite, m, x0, y0, x1, y1, c);
            return;
        }
        painter.Sprite(sprite, m, x0, y0, x1, y1, c, FlipX, FlipY);
    }

    private void DrawSliced(Painter painter, Sprite sprite, in Affine2 m, float x0, float y0, float x1, float y1, Rgba32 c)
    {
        // Slice in window pixels so a non-uniform scale does not squash the corners.
        float sx = m.ScaleX, sy = m.ScaleY;
        if (sx <= 0 || sy <= 0)
        {
            return;
        }
        var unscaled = new Affine2(m.A / sx, m.B / sx, m.C / sy, m.D / sy, m.E, m.F);
        float corner = sprite.Border / sprite.PixelSize * painter.PixelsPerUnit;
        painter.Sliced(sprite, unscaled, x0 * sx, y0 * sy, x1 * sx, y1 * sy, corner, c);
    }
}
