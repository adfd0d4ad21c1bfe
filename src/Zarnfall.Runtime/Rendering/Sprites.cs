namespace Zarnfall.Runtime.Rendering;

/// <summary>The sprites generated at start-up, by name: shapes for tiles and balls, and small icons.</summary>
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
    public const string Snowflake = "snowflake";
    public const string Lightning = "lightning";
    public const string Infinity = "infinity";
    public const string Coin = "coin";
    public const string Pause = "pause";
    public const string Play = "play";
    public const string Sound = "sound";
    public const string SoundOff = "sound_off";
    public const string Check = "check";
    public const string Cross = "cross";
    public const string Flame = "flame";
    /// <summary>Three rays fanning out from one point.</summary>
    public const string Beams = "beams";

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
