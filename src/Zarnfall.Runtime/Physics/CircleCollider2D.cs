using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Zarnfall.Runtime.Physics;

/// <summary>A disc of <see cref="Radius"/> around the offset; the larger in-plane scale scales the radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units; 0.5 by default.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        float r = _radius * frame.RadiusScale;
        if (!IsUsable(r))
        {
            return;
        }
        into.Add(new CircleShape(r, Density) { Position = frame.Apply(Offset) });
    }

    // A circle is its radius and centre: a ball turned a little since its shapes were made builds the
    // same circle, so the kept one serves.
    internal override bool BuildsSameShapes(in ShapeFrame a, in ShapeFrame b)
    {
        if (a.IsEmpty != b.IsEmpty || !Same(a.RadiusScale, b.RadiusScale))
        {
            return false;
        }
        var ca = a.Apply(Offset);
        var cb = b.Apply(Offset);
        return Same(ca.X, cb.X) && Same(ca.Y, cb.Y);
    }

    private static bool Same(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);
}
