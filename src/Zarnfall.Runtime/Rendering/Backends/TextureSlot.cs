namespace Zarnfall.Runtime.Rendering.Backends;

/// <summary>The few textures everything is drawn from.</summary>
public enum TextureSlot
{
    Sprites = 0,
    FontRegular = 1,
    FontBold = 2,
}
