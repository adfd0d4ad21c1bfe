using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Zarnfall.Runtime.Physics;

/// <summary>A rectangle of <see cref="Size"/> (full width and height, local units) around the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Full width and height in the object's local units; 1 x 1 by default.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        if (!IsUsable(_size.X) || !IsUsable(_size.Y))
        {
            return;
        }
        var h = _size * 0.5f;
        var o = Offset;
        var v = new Vertices(4)
        {
            frame.Apply(o + new Vector2(-h.X, -h.Y)),
            frame.Apply(o + new Vector2(h.X, -h.Y)),
            frame.Apply(o + new Vector2(h.X, h.Y)),
            frame.Apply(o + new Vector2(-h.X, h.Y)),
        };
        if (frame.Mirrors)
        {
            v.Reverse();
        }
        if (MathF.Abs(v.GetSignedArea()) < 1e-8f)
        {
            return;
        }
        into.Add(new PolygonShape(v, Density));
    }
}
