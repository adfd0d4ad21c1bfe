namespace Zarnfall.Runtime.Tweening;

/// <summary>What a pooled tween drives; picks the read and write paths in the engine.</summary>
internal enum TweenKind
{
    Call,
    Position,
    PositionAxis,
    LocalPosition,
    LocalPositionAxis,
    Rotation,
    LocalRotation,
    LocalScale,
    Color,
    Alpha,
    PropertyColor,
    PropertyAlpha,
    Float,
    Vector2,
    Vector3,
    ColorValue,
}
