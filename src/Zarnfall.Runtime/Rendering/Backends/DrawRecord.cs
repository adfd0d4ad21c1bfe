using System.Numerics;

namespace Zarnfall.Runtime.Rendering.Backends;

/// <summary>One recorded draw of the headless backend: window-pixel bounds and the first vertex's colour.</summary>
internal readonly record struct DrawRecord(TextureSlot Texture, int Codepoint, Vector2 Min, Vector2 Max, Rgba32 Color)
{
    public Vector2 Center => (Min + Max) * 0.5f;
}
