namespace Zarnfall.Runtime.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Corners keep their size, edges and middle stretch (rounded panels and buttons).</summary>
    Sliced,
}
