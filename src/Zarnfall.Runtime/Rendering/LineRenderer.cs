using System.Numerics;
using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// A thick polyline (aim line, laser) through <see cref="PositionCount"/> points, in world space or in the
/// object's local space. Width and colour run from the start values to the end values along its length;
/// joins are rounded; an optional dash pattern breaks it into dashes.
/// </summary>
public sealed class LineRenderer : Renderer, IColorTarget
{
    private Vector3[] _points = new Vector3[4];
    private Vector2[] _window = new Vector2[4];
    private int _count;

    /// <summary>Number of points used; growing it keeps the existing points.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _points.Length)
            {
                Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
            }
            _count = n;
        }
    }

    /// <summary>Makes room for <paramref name="points"/> points now, so a line that grows to them later allocates nothing.</summary>
    public void Reserve(int points)
    {
        if (points > _points.Length)
        {
            Array.Resize(ref _points, points);
        }
        if (points > _window.Length)
        {
            _window = new Vector2[points];
        }
    }

    /// <summary>True: points are world positions; false: they are in the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Sets both widths; reads the start width.</summary>
    public float Width
    {
        get => StartWidth;
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets both colours; reads the start colour.</summary>
    public Color Color
    {
        get => StartColor;
        set
        {
            StartColor = value;
            EndColor = value;
        }
    }

    /// <summary>Length of each dash in world units; 0 draws a solid line.</summary>
    public float DashLength { get; set; }

    /// <summary>Gap between dashes in world units (used when <see cref="DashLength"/> is above 0).</summary>
    public float GapLength { get; set; } = 0.1f;

    Objects.Object? IColorTarget.Owner => GameObject;

    internal override RenderKind Kind => RenderKind.Line;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
        }
        _points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
        }
        return _points[index];
    }

    /// <summary>Replaces all points (and the count).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    internal override void Draw(Painter painter)
    {
        if (_count < 2)
        {
            return;
        }
        var mul = Material?.Multiplier ?? Color.White;
        var c0 = StartColor * mul;
        var c1 = EndColor * mul;
        if (c0.A <= 0 && c1.A <= 0)
        {
            return;
        }
        if (_window.Length < _count)
        {
            _window = new Vector2[_points.Length];
        }
        var toWindow = UseWorldSpace ? painter.WorldToWindow : Affine2.FromMatrix(Transform.WorldMatrix).Then(painter.WorldToWindow);
        float total = 0;
        for (int i = 0; i < _count; i++)
        {
            _window[i] = toWindow.Apply(_points[i].X, _points[i].Y);
            if (i > 0)
            {
                total += Vector2.Distance(_window[i - 1], _window[i]);
            }
        }
        if (total <= 0)
        {
            return;
        }
        float ppu = painter.PixelsPerUnit;
        var style = new Style(StartWidth * ppu, EndWidth * ppu, c0, c1, total);
        if (DashLength > 0)
        {
            DrawDashed(painter, style, DashLength * ppu, MathF.Max(0.01f, GapLength) * ppu);
        }
        else
        {
            DrawSolid(painter, style);
        }
    }

    private void DrawSolid(Painter painter, in Style s)
    {
        float at = 0;
        for (int i = 1; i < _count; i++)
        {
            var a = _window[i - 1];
            var b = _window[i];
            float len = Vector2.Distance(a, b);
            float t0 = at / s.Total, t1 = (at + len) / s.Total;
            painter.Segment(a, b, s.WidthAt(t0), s.WidthAt(t1), s.ColorAt(t0), s.ColorAt(t1));
            if (i < _count - 1)
            {
                painter.Disc(b, s.WidthAt(t1) * 0.5f, s.ColorAt(t1));
            }
            at += len;
        }
    }

    /// <summary>
    /// Dashes by pattern position along the whole line (dash on while the distance from the start, modulo
    /// dash + gap, is under the dash), drawn only over each segment's part inside the cull rectangle: the
    /// cost follows the visible length, not the length of a line running far off screen.
    /// </summary>
    private void DrawDashed(Painter painter, in Style s, float dash, float gap)
    {
        double period = dash + gap;
        float margin = MathF.Max(s.W0, s.W1);
        var (minX, minY, maxX, maxY) = painter.CullRect;
        double at = 0;
        for (int i = 1; i < _count; i++)
        {
            var a = _window[i - 1];
            var b = _window[i];
            double len = Vector2.Distance(a, b);
            if (len > 0 && ClipToRect(a, b, minX - margin, minY - margin, maxX + margin, maxY + margin, out double u0, out double u1))
            {
                // Walk the dashes that overlap [at + u0·len, at + u1·len] of the line.
                double from = at + u0 * len, to = at + u1 * len;
                for (double start = Math.Floor(from / period) * period; start < to; start += period)
                {
                    double d0 = Math.Max(start, from), d1 = Math.Min(start + dash, to);
                    if (d1 > d0)
                    {
                        DashPiece(painter, s, a, b, len, at, d0, d1);
                    }
                }
            }
            at += len;
        }
    }

    private static void DashPiece(Painter painter, in Style s, Vector2 a, Vector2 b, double len, double at, double d0, double d1)
    {
        var p = Vector2.Lerp(a, b, (float)((d0 - at) / len));
        var q = Vector2.Lerp(a, b, (float)((d1 - at) / len));
        float t0 = (float)(d0 / s.Total), t1 = (float)(d1 / s.Total);
        painter.Segment(p, q, s.WidthAt(t0), s.WidthAt(t1), s.ColorAt(t0), s.ColorAt(t1));
    }

    /// <summary>Liang-Barsky: the parameter range (0..1) of a→b inside the rectangle; false when none is.</summary>
    internal static bool ClipToRect(Vector2 a, Vector2 b, float minX, float minY, float maxX, float maxY, out double u0, out double u1)
    {
        u0 = 0;
        u1 = 1;
        double dx = (double)b.X - a.X, dy = (double)b.Y - a.Y;
        return Clip(-dx, a.X - (double)minX, ref u0, ref u1) && Clip(dx, maxX - (double)a.X, ref u0, ref u1)
            && Clip(-dy, a.Y - (double)minY, ref u0, ref u1) && Clip(dy, maxY - (double)a.Y, ref u0, ref u1)
            && u1 > u0;
    }

    private static bool Clip(double p, double q, ref double u0, ref double u1)
    {
        if (p == 0)
        {
            return q >= 0;
        }
        double r = q / p;
        if (p < 0)
        {
            if (r > u1)
            {
                return false;
            }
            u0 = Math.Max(u0, r);
        }
        else
        {
            if (r < u0)
            {
                return false;
            }
            u1 = Math.Min(u1, r);
        }
        return true;
    }

    private readonly record struct Style(float W0, float W1, Color C0, Color C1, float Total)
    {
        public float WidthAt(float t) => W0 + (W1 - W0) * t;

        public Rgba32 ColorAt(float t) => Rgba32.From(Color.LerpUnclamped(C0, C1, t));
    }
}
