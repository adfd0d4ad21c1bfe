namespace Zarnfall.Runtime.Rendering;

/// <summary>The generated sprites by name: the runtime's plain shapes, and whatever the game registers.</summary>
public static class Sprites
{
    public const string Square = "square";
    public const string RoundedSquare = "rounded_square";
    public const string Circle = "circle";
    public const string Hexagon = "hexagon";
    public const string Diamond = "diamond";
    public const string Ring = "ring";
    public const string Star = "star";
    public const string Triangle = "triangle";
    /// <summary>Soft radial falloff, for glows and particles.</summary>
    public const string Glow = "glow";

    /// <summary>Adds a sprite drawn from <paramref name="coverage"/> (see <see cref="SpriteShapes"/>); call at start, before the first frame.</summary>
    public static Sprite Register(string name, Func<System.Numerics.Vector2, float, float> coverage, float border = 0f, System.Numerics.Vector2[]? outline = null)
        => SpriteAtlas.Register(new SpriteShapes.Shape(name, coverage, border, outline));

    /// <summary>Every sprite name, in atlas order.</summary>
    public static IReadOnlyList<string> Names => SpriteAtlas.Names;

    /// <summary>The sprite called <paramref name="name"/>; throws for an unknown name (a content mistake).</summary>
    public static Sprite Get(string name)
    {
        if (SpriteAtlas.TryGet(name, out var s))
        {
            return s;
        }
        throw new ArgumentException($"No sprite '{name}'. Known: {string.Join(", ", SpriteAtlas.Names)}.", nameof(name));
    }

    public static bool TryGet(string name, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Sprite sprite)
        => SpriteAtlas.TryGet(name, out sprite);
}
