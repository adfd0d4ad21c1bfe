using System.Numerics;

namespace Zarnfall.Runtime.Rendering.Backends;

/// <summary>A vertex in window pixels (y down) with atlas coordinates and a colour.</summary>
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Rgba32 Color;

    public Vertex(Vector2 position, Vector2 uv, Rgba32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
