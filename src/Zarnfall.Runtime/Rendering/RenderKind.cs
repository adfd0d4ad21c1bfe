namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Kinds of world renderer. Inside one sorting layer and order they draw in this order, so that all
/// shapes, then all labels, trails, lines and particles go out together (texture switches break batches).
/// </summary>
internal enum RenderKind
{
    Sprite = 0,
    Label = 1,
    Trail = 2,
    Line = 3,
    Particles = 4,
}
