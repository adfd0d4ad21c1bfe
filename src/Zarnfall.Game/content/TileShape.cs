namespace Zarnfall.Content;

/// <summary>Outline of a tile template; its collider follows the same outline.</summary>
public enum TileShape
{
    Square,
    RoundedSquare,
    Circle,
    Hexagon,
    Diamond,
}
