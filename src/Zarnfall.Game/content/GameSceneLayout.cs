using System.Numerics;
using Zarnfall.Fx;

namespace Zarnfall.Content;

/// <summary>
/// The one layout of the game scene: where its play objects sit, in world units (y up, camera at the
/// origin, 6.5 units half-height on a 9:16 screen). The aim line reaches the walls' inner faces,
/// <see cref="WallInnerX"/> either side of x = 0.
/// </summary>
public static class GameSceneLayout
{
    /// <summary>World units across the view (a 9:16 window shows y from -6.5 to 6.5).</summary>
    public const float ViewWidth = CameraOrhtoSizeController.ViewWidth;

    public const float WallInnerX = 3.5f;
    public const float WallThickness = 1f;

    /// <summary>The ceiling: the lower edge of the header band over the field.</summary>
    public const float CeilingY = 5f;

    /// <summary>The top-left slot of the tile field.</summary>
    public static readonly Vector3 FieldOrigin = new(-2.575f, 3f, 0f);
    public const float FloorY = -6.6f;
    public const float FieldHeight = 30f;

    /// <summary>Pivot of the cannon; the aim line starts here.</summary>
    public static readonly Vector3 CannonPosition = new(0f, -5.1f, 0f);

    /// <summary>Distance from the pivot to the muzzles along the barrel.</summary>
    public const float MuzzleDistance = 0.62f;

    /// <summary>
    /// Length of each barrel tube from the pivot. The muzzles sit inside the tip, so a ball appears from
    /// under the barrel; a longer reach would put the muzzles of a low aim into the funnels' pull.
    /// </summary>
    public const float TubeLength = 0.84f;

    /// <summary>Half the gap between the two muzzles of the barrel, across it.</summary>
    public const float MuzzleSpacing = 0.11f;

    /// <summary>The game-over line: a tile whose bottom reaches it ends the game.</summary>
    public const float GameOverLineY = -4f;

    /// <summary>The stock's intake under the cannon, and where stocked balls wait.</summary>
    public static readonly Vector3 IntakePosition = new(0f, -6.05f, 0f);
    public static readonly Vector2 IntakeSize = new(1.2f, 0.5f);

    /// <summary>Height of the funnel areas at the side walls; they slope down to the intake from there.</summary>
    public const float FunnelTopY = -4.75f;

    /// <summary>Where the revive sweeper parks, below the screen.</summary>
    public static readonly Vector3 SweeperParked = new(0f, -6f, 0f);
    public static readonly Vector2 SweeperSize = new(7.2f, 1.2f);

    public const float BallRadius = 0.11f;

    /// <summary>Physics layers: walls and funnels are on the default layer, balls on their own.</summary>
    public const int BallLayer = 8;

    /// <summary>Ball counter next to the cannon.</summary>
    public static readonly Vector3 BallCounterPosition = new(0.95f, -5.85f, 0f);
}
