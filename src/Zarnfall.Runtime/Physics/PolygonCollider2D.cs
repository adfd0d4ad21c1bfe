using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Common.Decomposition;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// A closed polygon through <see cref="Points"/> (local units, offset added), convex or not; concave
/// outlines are split into convex parts. A pentagon by default.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = DefaultPoints();

    /// <summary>The outline, at least three points in either winding; the array is copied in and out.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            if (value is null || value.Length < 3)
            {
                throw new ArgumentException("A polygon needs at least three points.", nameof(value));
            }
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        var outline = new Vertices(_points.Length);
        var o = Offset;
        foreach (var p in _points)
        {
            outline.Add(frame.Apply(p + o));
        }
        if (outline.GetArea() < 1e-8f)
        {
            return;
        }
        outline.ForceCounterClockWise();
        if (outline.Count <= Settings.MaxPolygonVertices && outline.IsConvex())
        {
            into.Add(new PolygonShape(outline, Density));
            return;
        }
        foreach (var part in Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit))
        {
            if (part.Count >= 3 && part.GetArea() > 1e-8f)
            {
                into.Add(new PolygonShape(part, Density));
            }
        }
    }

    private static Vector2[] DefaultPoints()
    {
        var pts = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            pts[i] = new Vector2(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a));
        }
        return pts;
    }
}
