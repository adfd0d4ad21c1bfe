using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// A sprite over the object's rectangle: plain or sliced, optionally only partly shown by
/// <see cref="FillAmount"/> (timer bars, cooldown rings). A null sprite draws a plain rectangle.
/// </summary>
public sealed class UIImage : UIGraphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    /// <summary>Canvas units per sprite unit for sliced corners: 100 makes the rounded square's corners about 21 units.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    public FillMethod FillMethod { get; set; }

    /// <summary>Shown part, 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal and vertical fills grow from the right or top instead.</summary>
    public bool FillFromEnd { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite square inside a non-square rectangle (icons).</summary>
    public bool PreserveAspect { get; set; }

    internal override void Draw(Painter painter, in Affine2 m, in UIRect rect, Color tint)
    {
        var c = Rgba32.From(Color * tint);
        if (c.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        var s = Sprite ?? SpriteAtlas.White;
        var r = PreserveAspect ? Square(rect) : rect;
        float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax;
        switch (FillMethod)
        {
            case FillMethod.Radial360:
                painter.Radial(s, m, x0, y0, x1, y1, _fill, FillClockwise, c);
                return;
            case FillMethod.Horizontal when _fill < 1f:
                if (FillFromEnd)
                {
                    x0 = x1 - r.Width * _fill;
                }
                else
                {
                    x1 = x0 + r.Width * _fill;
                }
                break;
            case FillMethod.Vertical when _fill < 1f:
                if (FillFromEnd)
                {
                    y0 = y1 - r.Height * _fill;
                }
                else
                {
                    y1 = y0 + r.Height * _fill;
                }
                break;
        }
        if (x1 - x0 <= 0 || y1 - y0 <= 0)
        {
            return;
        }
        if (Type == ImageType.Sliced && s.Border > 0)
        {
            painter.Sliced(s, m, x0, y0, x1, y1, s.Border / s.PixelSize * PixelsPerUnit, c);
            return;
        }
        // A simple fill crops the sprite the same way it crops the rectangle.
        float fx0 = (x0 - r.X) / r.Width, fx1 = (x1 - r.X) / r.Width;
        float fy0 = (y0 - r.Y) / r.Height, fy1 = (y1 - r.Y) / r.Height;
        painter.SpritePart(s, m, x0, y0, x1, y1, fx0, fy0, fx1, fy1, c);
    }

    private static UIRect Square(in UIRect r)
    {
        float side = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        return new UIRect(c.X - side * 0.5f, c.Y - side * 0.5f, side, side);
    }
}
