namespace Zarnfall.Fx;

/// <summary>What a <see cref="TweenConfig"/> animates. Only the two moves act (see <see cref="Util_Tween.Apply_Effect"/>).</summary>
public enum TweenType
{
    None = 0,
    Move = 1,
    MoveUI = 2,
    Rotate = 3,
    Scale = 4,
    ColorMat = 5,
    ColorVtx = 6,
    Alpha = 7,
}
