namespace Zarnfall.Runtime.UI;

public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,

    /// <summary>Revealed from the left (or from the right with <see cref="UIImage.FillFromEnd"/>).</summary>
    Horizontal,

    /// <summary>Revealed from the bottom (or from the top).</summary>
    Vertical,

    /// <summary>Revealed around the centre from the top, clockwise unless <see cref="UIImage.FillClockwise"/> is off.</summary>
    Radial360,
}
