using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// Makes a panel (or a whole screen) reachable by keyboard and controller. Put it on the object that is
/// active while the panel shows; the topmost open scope owns the focus (higher <see cref="Priority"/>
/// first, then the canvas drawn later, then the object drawn later), and its controls are the
/// <see cref="IUINavigable"/>s below it that no inner scope claims. Tab walks them in reading order, the
/// arrows and D-pad move to the nearest one that way, Enter / Space / the lower face button press the
/// focused one, Esc / the right face button run <see cref="Cancel"/>. Each scope remembers its focus, so
/// closing the panel above puts the ring back where it was; a scope that opens again starts over.
/// </summary>
public sealed class UIFocusScope : Behaviour
{
    private GameObject? _current;

    /// <summary>Esc and the right face button. Null leaves those keys alone (a card that must be answered).</summary>
    public Action? Cancel { get; set; }

    /// <summary>While it is on top every other key reader sees nothing (a modal); false lets play keys through (the pause panel's pause key).</summary>
    public bool Modal { get; set; } = true;

    /// <summary>A text field lives here: Space types instead of pressing.</summary>
    public bool TypesText { get; set; }

    /// <summary>Scopes of a higher priority own the focus whatever is drawn over them (a message box, a full-screen ad).</summary>
    public int Priority { get; set; }

    /// <summary>False while the panel is on its way out (its closing slide); null means open while enabled.</summary>
    public Func<bool>? IsOpen { get; set; }

    /// <summary>Where the focus starts; Enter presses it even before any key showed the ring (a message's first answer).</summary>
    public Func<GameObject?>? DefaultFocus { get; set; }

    /// <summary>Where the focus starts when the scope names no default answer (a panel's first item rather than its close control); Enter before the ring shows does not press it.</summary>
    public Func<GameObject?>? StartAt { get; set; }

    /// <summary>The control that has (or last had) this scope's focus, null before any.</summary>
    public GameObject? Current => _current is { IsAlive: true } ? _current : null;

    internal bool OpenNow => IsActiveAndEnabled && (IsOpen is null || IsOpen());

    internal void Remember(GameObject? control) => _current = control;

    protected override void OnEnable()
    {
        _current = null;
        UINavigator.Of(GameObject.Context).Add(this);
    }

    protected override void OnDisable() => UINavigator.Of(GameObject.Context).Remove(this);
}
