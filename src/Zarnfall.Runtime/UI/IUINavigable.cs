using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// A control the keyboard and a controller can reach (<see cref="UIButton"/>, <see cref="UIToggle"/>, a
/// game's own sliders): it takes the focus ring, Enter / Space / the lower face button press it, and a
/// value control takes Left / Right for itself.
/// </summary>
public interface IUINavigable
{
    GameObject GameObject { get; }

    /// <summary>It can take the focus now (shown, enabled and interactable).</summary>
    bool CanFocus { get; }

    /// <summary>Enter, Space or the lower face button on the focused control.</summary>
    void Submit();

    /// <summary>Left (-1) or Right (+1) on the focused control; false leaves the arrow to move the focus.</summary>
    bool Adjust(int direction);
}
