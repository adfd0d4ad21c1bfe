namespace Zarnfall.Runtime.Common;

/// <summary>Anything with one tint colour: sprite renderers, UI graphics, labels, lines. Tweens drive it.</summary>
public interface IColorTarget
{
    Color Color { get; set; }

    /// <summary>The object the colour belongs to; tweens bound to it die with it. Null for free targets.</summary>
    Objects.Object? Owner { get; }
}
