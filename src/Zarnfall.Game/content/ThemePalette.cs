using Zarnfall.Runtime.Common;

namespace Zarnfall.Content;

/// <summary>The colours and moods of one theme, before templates are attached.</summary>
public sealed record ThemePalette
{
    public required string Name { get; init; }
    public required float BaseSplit { get; init; }
    public required float MaxSplit { get; init; }
    public required Color Background { get; init; }
    public required Color CannonBase { get; init; }
    public required Color CannonRing { get; init; }
    public required Color CannonBarrel { get; init; }
    public required Color BallNormal { get; init; }
    public required Color BallUnlimited { get; init; }
    public required Color BallPower { get; init; }
    public required Color Aim { get; init; }

    /// <summary>The band over the top of the field behind the score; light HUD text must read on it.</summary>
    public required Color Header { get; init; }

    /// <summary>Small world labels (the ball count) on the field's background.</summary>
    public required Color Label { get; init; }

    /// <summary>Tile body colour per visual level, calm and cool first, hot and saturated last.</summary>
    public required Color[] TileColors { get; init; }

    /// <summary>Number colour per visual level, chosen to read on the level's body colour.</summary>
    public required Color[] TextColors { get; init; }

    public required TileShape[] Shapes { get; init; }

    public required BackdropKind Backdrop { get; init; }

    /// <summary>The side walls and the funnels' lines, opaque, standing apart from the background.</summary>
    public required Color Walls { get; init; }

    /// <summary>
    /// A tile's rim is its level colour times this: below 1 on a light background, where light fills
    /// cannot stand apart from it on their own; 1 leaves the rim as the fill.
    /// </summary>
    public float TileOutlineShade { get; init; } = 1f;

    /// <summary>The window's margins beside (or above and below) the 9:16 view: the theme's own, never plain black.</summary>
    public required Color Frame { get; init; }

    /// <summary>Colour of the backdrop's lines, dots or shapes.</summary>
    public required Color BackdropColor { get; init; }
}
