using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Play;

/// <summary>
/// One colour and shape theme, copied by value (its arrays are shared). Levels: entry i of
/// <see cref="textColors"/>, <see cref="tileMats"/> and <see cref="tileExplosions"/> belongs to visual level i.
/// </summary>
public struct Theme
{
    public string name;

    /// <summary>Health ratio per visual level at the start of a game.</summary>
    public float baseHealthSplit;

    /// <summary>The ratio the split moves towards at every difficulty step.</summary>
    public float basehealthMaxSplit;

    public Color bgColor;
    public Color col_CannonBase;
    public Color col_CannonRing;
    public Color col_CannonBarrel;
    public Color col_ballN;
    public Color col_ballU;
    public Color col_ballP;
    public Color col_Aim;
    public Color[] textColors;

    /// <summary>Tile outlines of the theme (for menus and previews).</summary>
    public Sprite[] tileShapes;

    public Material[] tileMats;
    public ObjectTemplate[] tileExplosions;
    public ObjectTemplate[] tileTemplates;

    /// <summary>Background placed while the theme is current; may be none.</summary>
    public ObjectTemplate? bgTemplate;

    public Theme()
    {
        name = "";
        baseHealthSplit = 1f;
        basehealthMaxSplit = 1f;
        textColors = Array.Empty<Color>();
        tileShapes = Array.Empty<Sprite>();
        tileMats = Array.Empty<Material>();
        tileExplosions = Array.Empty<ObjectTemplate>();
        tileTemplates = Array.Empty<ObjectTemplate>();
    }
}
