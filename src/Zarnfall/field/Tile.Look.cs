/*
 * Declares the tile's visual hooks as partial methods, so a call to one without a body is removed
 * at compile time, arguments included.
 */
using Zarnfall.Play;

namespace Zarnfall.Field;

/// <summary>Drawing, motion and tweened effects of a tile.</summary>
public sealed partial class Tile
{
    partial void CacheLook();

    partial void ShowNumber(bool visible);

    partial void ShowText(string text);

    partial void ApplyLevel(Theme t, int level);

    partial void PlayExpand();

    partial void RestoreBodiesLater(float delay);

    partial void ShrinkAway(Util_ObjPool? pool);

    partial void MoveDown(float distance);
}
