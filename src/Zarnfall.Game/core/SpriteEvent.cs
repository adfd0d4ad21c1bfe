using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Core;

/// <summary>Scene-wired callbacks receiving a sprite (or none).</summary>
public sealed class SpriteEvent : ValueEvent<Sprite?>
{
}
