using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// An open chain of line segments through <see cref="Points"/> (local units, offset added). It has no
/// inside: bodies are stopped from either side. Good for walls and ceilings.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>The chain's points, at least two; the array is copied in and out.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            if (value is null || value.Length < 2)
            {
                throw new ArgumentException("An edge chain needs at least two points.", nameof(value));
            }
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        // One edge per segment with its neighbours as ghost vertices, so a ball rolling over a joint
        // does not catch on it. (The engine's chain shape shares one scratch edge between all worlds.)
        var o = Offset;
        int n = _points.Length;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = frame.Apply(_points[i] + o);
            var b = frame.Apply(_points[i + 1] + o);
            if ((b - a).LengthSquared() < 1e-12f)
            {
                continue;
            }
            var edge = new EdgeShape(a, b);
            if (i > 0)
            {
                edge.Vertex0 = frame.Apply(_points[i - 1] + o);
                edge.HasVertex0 = true;
            }
            if (i + 2 < n)
            {
                edge.Vertex3 = frame.Apply(_points[i + 2] + o);
                edge.HasVertex3 = true;
            }
            into.Add(edge);
        }
    }
}
