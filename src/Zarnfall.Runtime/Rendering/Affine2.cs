using System.Numerics;

namespace Zarnfall.Runtime.Rendering;

/// <summary>2D affine map: x' = A x + C y + E, y' = B x + D y + F.</summary>
public readonly struct Affine2
{
    public readonly float A, B, C, D, E, F;

    public Affine2(float a, float b, float c, float d, float e, float f)
    {
        A = a;
        B = b;
        C = c;
        D = d;
        E = e;
        F = f;
    }

    public static Affine2 Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>The x/y part of a row-vector world matrix (world = local * m).</summary>
    public static Affine2 FromMatrix(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    public static Affine2 Scale(float sx, float sy, float ex = 0, float ey = 0) => new(sx, 0, 0, sy, ex, ey);

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + E, B * p.X + D * p.Y + F);

    public Vector2 Apply(float x, float y) => new(A * x + C * y + E, B * x + D * y + F);

    public Vector2 ApplyVector(float x, float y) => new(A * x + C * y, B * x + D * y);

    /// <summary>This map followed by <paramref name="next"/>.</summary>
    public Affine2 Then(in Affine2 next) => new(
        next.A * A + next.C * B, next.B * A + next.D * B,
        next.A * C + next.C * D, next.B * C + next.D * D,
        next.A * E + next.C * F + next.E, next.B * E + next.D * F + next.F);

    public bool TryInvert(out Affine2 inverse)
    {
        float det = A * D - B * C;
        if (MathF.Abs(det) < 1e-12f)
        {
            inverse = Identity;
            return false;
        }
        float id = 1f / det;
        inverse = new Affine2(D * id, -B * id, -C * id, A * id, (C * F - D * E) * id, (B * E - A * F) * id);
        return true;
    }

    /// <summary>Length of the mapped unit x and y axes (the map's scale along each local axis).</summary>
    public float ScaleX => MathF.Sqrt(A * A + B * B);

    public float ScaleY => MathF.Sqrt(C * C + D * D);
}
