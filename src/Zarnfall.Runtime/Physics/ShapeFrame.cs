using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Maps a collider's local 2D points (its object's space, scale included) into the frame of the body
/// that carries its fixtures (body position and angle, no scale).
/// </summary>
internal readonly struct ShapeFrame : IEquatable<ShapeFrame>
{
    public readonly float M11, M12, M21, M22, Tx, Ty;

    /// <summary>Factor applied to radii: the larger in-plane scale of the collider.</summary>
    public readonly float RadiusScale;

    public ShapeFrame(float m11, float m12, float m21, float m22, float tx, float ty, float radiusScale)
    {
        M11 = m11;
        M12 = m12;
        M21 = m21;
        M22 = m22;
        Tx = tx;
        Ty = ty;
        RadiusScale = radiusScale;
    }

    /// <summary>Frame of <paramref name="collider"/>'s object seen from a body at (bodyPos, bodyAngle).</summary>
    public static ShapeFrame Between(Objects.Transform collider, Vector2 bodyPos, float bodyAngle)
    {
        var m = collider.WorldMatrix;
        float c = MathF.Cos(-bodyAngle);
        float s = MathF.Sin(-bodyAngle);
        // World point = (x*M11 + y*M21 + M41, x*M12 + y*M22 + M42); then rotate by -bodyAngle around bodyPos.
        float ax = m.M11, ay = m.M12, bx = m.M21, by = m.M22;
        float tx = m.M41 - bodyPos.X, ty = m.M42 - bodyPos.Y;
        var scale = collider.LossyScale;
        float radius = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return new ShapeFrame(
            c * ax - s * ay, s * ax + c * ay,
            c * bx - s * by, s * bx + c * by,
            c * tx - s * ty, s * tx + c * ty,
            radius);
    }

    public AVec Apply(Vector2 p) => new(p.X * M11 + p.Y * M21 + Tx, p.X * M12 + p.Y * M22 + Ty);

    /// <summary>True when every point maps to one point and radii to zero: an object scaled to nothing.</summary>
    public bool IsEmpty => RadiusScale == 0f && M11 == 0f && M12 == 0f && M21 == 0f && M22 == 0f;

    /// <summary>True when mirroring flips the winding of shapes mapped through this frame.</summary>
    public bool Mirrors => M11 * M22 - M12 * M21 < 0f;

    public bool Equals(ShapeFrame o)
    {
        const float eps = 1e-5f;
        return MathF.Abs(M11 - o.M11) <= eps && MathF.Abs(M12 - o.M12) <= eps
            && MathF.Abs(M21 - o.M21) <= eps && MathF.Abs(M22 - o.M22) <= eps
            && MathF.Abs(Tx - o.Tx) <= eps && MathF.Abs(Ty - o.Ty) <= eps
            && MathF.Abs(RadiusScale - o.RadiusScale) <= eps;
    }

    /// <summary>Exactly the same mapping: shapes built through either are the same to the last bit.</summary>
    public bool SameAs(in ShapeFrame o)
        => M11 == o.M11 && M12 == o.M12 && M21 == o.M21 && M22 == o.M22 && Tx == o.Tx && Ty == o.Ty && RadiusScale == o.RadiusScale;

    public override bool Equals(object? obj) => obj is ShapeFrame f && Equals(f);

    public override int GetHashCode() => HashCode.Combine(M11, M12, M21, M22, Tx, Ty);
}
