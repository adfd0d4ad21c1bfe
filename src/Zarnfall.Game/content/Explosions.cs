using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Content;

/// <summary>Tile break effects: a burst in the level's colour, bigger for higher levels, kept by the field and played again.</summary>
public static class Explosions
{
    public static ObjectTemplate Create(ThemePalette palette, int level) => new($"{palette.Name} burst {level}", go =>
    {
        var burst = go.AddComponent<ParticleBurst>();
        burst.Color = palette.TileColors[level];
        burst.Count = 14 + 5 * level;
        burst.SpeedMax = 4f + level;
        burst.SizeMin = 0.07f;
        burst.SizeMax = 0.16f + 0.02f * level;
        burst.Sprite = Sprites.Get(Sprites.Square);
        burst.SortingLayerName = "Effects";
        burst.DestroyWhenDone = false;
    });
}
