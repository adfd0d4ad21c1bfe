using System.Numerics;

namespace Zarnfall.Runtime.UI;

/// <summary>An axis-aligned rectangle (x, y = bottom-left corner; y up) in canvas units.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public UIRect Offset(Vector2 d) => new(X + d.X, Y + d.Y, Width, Height);
}
