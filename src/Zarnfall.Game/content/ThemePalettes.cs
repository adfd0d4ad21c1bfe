/*
 * Holds the hand-set palettes as static data, built once when the type is initialised. A palette
 * is identified by its position in the list: ThemeCatalog builds its themes in the same order, and
 * the default theme is given as an index. Each palette pairs five tile colours with five number
 * colours, level by level, and lists between one and three tile shapes. The shared colours are
 * declared ahead of the list because the list's initialiser reads them.
 */
using Zarnfall.Runtime.Common;

namespace Zarnfall.Content;

/// <summary>The six themes by index; "Theme" defaults to 4, the warm classic look.</summary>
public static class ThemePalettes
{
    /// <summary>
    /// Points at "Classic", the fifth entry. GameManager registers the Theme key with its own
    /// literal 4, so the two numbers have to change together. Putting a palette in front of Classic
    /// would make both of them mean another theme.
    /// </summary>
    public const int DefaultIndex = 4;

    /// <summary>
    /// Called only from the static initialisers of this class, so each hex string in the table is
    /// parsed once and not on every use of a palette.
    /// </summary>
    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Number colours for light and dark tile bodies: this one for bright fills, Snow for deep
    /// ones. Both fields must stay above All. Static field initialisers run in textual order, so
    /// placed below it they would still be unset when the TextColors arrays copy them.
    /// </summary>
    private static readonly Color Ink = C("#1A1A24");
    private static readonly Color Snow = C("#FFFFFF");

    /// <summary>
    /// The order is part of the data. The Theme value is saved between runs, so reordering or
    /// inserting entries would switch players to a different look, while adding at the end leaves
    /// the existing indexes alone. TileColors[i] and TextColors[i] belong to the same level, so a
    /// level added to one array needs its partner in the other. A palette that leaves out
    /// TileOutlineShade keeps the default of 1, and TileTemplates then makes no separate rim; of
    /// these entries only Candy, with its light background, sets it.
    /// </summary>
    public static readonly IReadOnlyList<ThemePalette> All = new[]
    {
        new ThemePalette
        {
            // The name also goes into the names of generated objects, such as "Neon level 0" for a
            // material and "Neon Hexagon tile" for a template. The number colours here show the
            // pairing: Snow on the blue level 0 and the deep red level 4, Ink on the three
            // brighter fills between them.
            Name = "Neon",
            BaseSplit = 2f, MaxSplit = 1f,
            Background = C("#0B0B1A"),
            CannonBase = C("#616179"), CannonRing = C("#00E5FF"), CannonBarrel = C("#FF2E93"),
            BallNormal = C("#E0F7FF"), BallUnlimited = C("#76FF03"), BallPower = C("#FF2E93"), Aim = C("#00E5FF"),
            Header = C("#161633"), Label = C("#00E5FF"),
            TileColors = new[] { C("#3D5AFE"), C("#00B8D4"), C("#64DD17"), C("#FF9100"), C("#D50000") },
            TextColors = new[] { Snow, Ink, Ink, Ink, Snow },
            Shapes = new[] { TileShape.Hexagon, TileShape.Square },
            Walls = C("#5C6BC0"), Frame = C("#1E1E3F"),
            Backdrop = BackdropKind.Grid, BackdropColor = C("#1E1E3F"),
        },
        new ThemePalette
        {
            Name = "Candy",
            BaseSplit = 2f, MaxSplit = 1f,
            Background = C("#FFF0F5"),
            CannonBase = C("#D45C8A"), CannonRing = C("#AD1457"), CannonBarrel = C("#BA68C8"),
            BallNormal = C("#7E57C2"), BallUnlimited = C("#26A69A"), BallPower = C("#EC407A"), Aim = C("#BA68C8"),
            Header = C("#6A3F7A"), Label = C("#7E57C2"),
            TileColors = new[] { C("#B3E5FC"), C("#A5D6A7"), C("#FFE082"), C("#FF8A65"), C("#C2185B") },
            TextColors = new[] { C("#263238"), C("#263238"), C("#263238"), C("#263238"), Snow },
            Shapes = new[] { TileShape.Circle, TileShape.RoundedSquare },
            Walls = C("#BA68C8"), TileOutlineShade = 0.5f, Frame = C("#F6D5E2"),
            Backdrop = BackdropKind.Bubbles, BackdropColor = C("#FCE4EC"),
        },
        new ThemePalette
        {
            Name = "Ocean",
            BaseSplit = 2f, MaxSplit = 1f,
            Background = C("#06283D"),
            CannonBase = C("#56788D"), CannonRing = C("#62B6CB"), CannonBarrel = C("#CAE9FF"),
            BallNormal = C("#CAE9FF"), BallUnlimited = C("#FFD166"), BallPower = C("#FF7043"), Aim = C("#62B6CB"),
            Header = C("#031B2B"), Label = C("#CAE9FF"),
            TileColors = new[] { C("#6670B2"), C("#0F8174"), C("#4DD0E1"), C("#FFCA28"), C("#FF7043") },
            TextColors = new[] { Snow, Snow, C("#06283D"), C("#06283D"), C("#06283D") },
            Shapes = new[] { TileShape.Circle, TileShape.Hexagon },
            Walls = C("#62B6CB"), Frame = C("#0B3A56"),
            Backdrop = BackdropKind.Bubbles, BackdropColor = C("#0B3A56"),
        },
        new ThemePalette
        {
            Name = "Forest",
            BaseSplit = 2f, MaxSplit = 1f,
            Background = C("#16241A"),
            CannonBase = C("#7C6C69"), CannonRing = C("#8D6E63"), CannonBarrel = C("#A5D6A7"),
            BallNormal = C("#F1F8E9"), BallUnlimited = C("#FFEE58"), BallPower = C("#FF7043"), Aim = C("#A5D6A7"),
            Header = C("#0D1710"), Label = C("#F1F8E9"),
            TileColors = new[] { C("#2E7D32"), C("#689F38"), C("#C0CA33"), C("#F9A825"), C("#C3441D") },
            TextColors = new[] { Snow, C("#16241A"), C("#16241A"), C("#16241A"), Snow },
            Shapes = new[] { TileShape.RoundedSquare, TileShape.Diamond },
            Walls = C("#8D6E63"), Frame = C("#1F3325"),
            Backdrop = BackdropKind.Leaves, BackdropColor = C("#1F3325"),
        },
        new ThemePalette
        {
            Name = "Classic",
            BaseSplit = 2f, MaxSplit = 1f,
            Background = C("#2A1E1A"),
            CannonBase = C("#7E6B66"), CannonRing = C("#FFB74D"), CannonBarrel = C("#FFE0B2"),
            BallNormal = C("#FFF3E0"), BallUnlimited = C("#4FC3F7"), BallPower = C("#FF5252"), Aim = C("#FFCC80"),
            Header = C("#1B120F"), Label = C("#FFE0B2"),
            TileColors = new[] { C("#5C6BC0"), C("#087D6F"), C("#FFCA28"), C("#FF7043"), C("#C34343") },
            TextColors = new[] { Snow, Snow, C("#2A1E1A"), C("#2A1E1A"), Snow },
            Shapes = new[] { TileShape.RoundedSquare, TileShape.Square, TileShape.Circle },
            Walls = C("#857A75"), Frame = C("#3A2A22"),
            Backdrop = BackdropKind.Glow, BackdropColor = C("#3A2A22"),
        },
        new ThemePalette
        {
            // Okabe-Ito hues, told apart by lightness as well as hue.
            Name = "Contrast",
            BaseSplit = 2f, MaxSplit = 1f,
            Background = C("#000000"),
            CannonBase = C("#FFFFFF"), CannonRing = C("#F0E442"), CannonBarrel = C("#56B4E9"),
            BallNormal = C("#FFFFFF"), BallUnlimited = C("#009E73"), BallPower = C("#CC79A7"), Aim = C("#FFFFFF"),
            Header = C("#000000"), Label = C("#FFFFFF"),
            TileColors = new[] { C("#0072B2"), C("#56B4E9"), C("#F0E442"), C("#E69F00"), C("#D55E00") },
            TextColors = new[] { Snow, C("#000000"), C("#000000"), C("#000000"), C("#000000") },
            Shapes = new[] { TileShape.Square },
            Walls = C("#A0A0A0"), Frame = C("#2B2B2B"),
            Backdrop = BackdropKind.None, BackdropColor = C("#000000"),
        },
    };
}
