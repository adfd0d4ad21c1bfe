/*
 * Turns palettes, which are plain colours and shape names, into Theme records that hold materials,
 * sprites and object templates. The parameterless Build walks ThemePalettes.All and passes each
 * palette to the other overload, so a theme sits at the same index as its palette. That overload
 * builds the per-level and per-shape arrays first and then copies the remaining palette colours
 * into the record.
 */
using Zarnfall.Play;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Content;

/// <summary>Builds the theme records from the palettes: level materials, bursts, tile templates and backdrops.</summary>
public static class ThemeCatalog
{
    public static Theme[] Build()
    {
        var themes = new Theme[ThemePalettes.All.Count];
        for (int i = 0; i < themes.Length; i++)
        {
            themes[i] = Build(ThemePalettes.All[i]);
        }
        return themes;
    }

    public static Theme Build(ThemePalette p)
    {
        int levels = p.TileColors.Length;
        var mats = new Material[levels];
        var bursts = new Runtime.Objects.ObjectTemplate[levels];
        // Index i is the visual level in tileMats, tileExplosions and the palette's textColors
        // alike, so the palette must list both colour arrays in the same level order.
        for (int i = 0; i < levels; i++)
        {
            mats[i] = new Material($"{p.Name} level {i}") { Color = p.TileColors[i] };
            bursts[i] = Explosions.Create(p, i);
        }
        var shapes = new Sprite[p.Shapes.Length];
        var templates = new Runtime.Objects.ObjectTemplate[p.Shapes.Length];
        // The index passed on becomes the tile's spriteID: the position in this palette's Shapes,
        // not the enum value. Ocean's Hexagon gets 1, although TileShape.Hexagon is 3.
        for (int i = 0; i < p.Shapes.Length; i++)
        {
            shapes[i] = Sprites.Get(TileTemplates.SpriteOf(p.Shapes[i]));
            templates[i] = TileTemplates.Create(p, p.Shapes[i], i);
        }
        return new Theme
        {
            name = p.Name,
            baseHealthSplit = p.BaseSplit,
            basehealthMaxSplit = p.MaxSplit,
            bgColor = p.Background,
            col_CannonBase = p.CannonBase,
            col_CannonRing = p.CannonRing,
            col_CannonBarrel = p.CannonBarrel,
            col_ballN = p.BallNormal,
            col_ballU = p.BallUnlimited,
            col_ballP = p.BallPower,
            col_Aim = p.Aim,
            textColors = p.TextColors,
            tileShapes = shapes,
            tileMats = mats,
            tileExplosions = bursts,
            tileTemplates = templates,
            bgTemplate = Backdrops.Create(p),
        };
    }
}
