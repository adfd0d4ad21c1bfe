using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// Fades a whole UI subtree (<see cref="Alpha"/>) and can make it ignore the pointer. Its colour, for
/// colour and alpha tweens, is white with the group's alpha.
/// </summary>
public sealed class UIGroup : Behaviour, IColorTarget
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplier of everything below, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False lets the pointer pass through the subtree as if it were not there.</summary>
    public bool BlocksPointer { get; set; } = true;

    public Color Color
    {
        get => Color.White.WithAlpha(_alpha);
        set => Alpha = value.A;
    }

    Objects.Object? IColorTarget.Owner => GameObject;
}
