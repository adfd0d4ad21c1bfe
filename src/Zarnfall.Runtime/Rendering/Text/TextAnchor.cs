namespace Zarnfall.Runtime.Rendering.Text;

/// <summary>Where text sits in its box (UI) or around its origin (world labels).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
