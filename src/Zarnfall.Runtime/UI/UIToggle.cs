/*
 * Holds one boolean and shows it through two optional objects. Pointer clicks and Submit both go
 * through Flip, which ignores them unless the toggle is interactable and enabled, and then through
 * the IsOn setter, which stores the value, updates the marks and raises the event.
 */
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>. The
/// <see cref="Checkmark"/> object is shown while on and the <see cref="OffMark"/> object while off.
/// </summary>
public sealed class UIToggle : Behaviour, IUIPointerHandler, IUINavigable
{
    private bool _isOn;

    public GameEvent<bool> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public GameObject? Checkmark { get; set; }

    public GameObject? OffMark { get; set; }

    public Color DisabledTint { get; set; } = new(0.62f, 0.62f, 0.62f, 0.55f);

    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);

    public bool IsPressed { get; private set; }

    /// <summary>Setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn)
            {
                return;
            }
            // The value and marks change before the event, so a listener that reads IsOn sees the
            // new state.
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// The disabled tint wins over the pressed one.
    /// </summary>
    internal Color VisualTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    /// <summary>
    /// IsPressed affects only the tint; the click flips the value without consulting it.
    /// </summary>
    void IUIPointerHandler.OnUIPointerDown(PointerEventData e) => IsPressed = Interactable;

    void IUIPointerHandler.OnUIPointerUp(PointerEventData e) => IsPressed = false;

    void IUIPointerHandler.OnUIPointerClick(PointerEventData e) => Flip();

    bool IUINavigable.CanFocus => Interactable && IsActiveAndEnabled;

    void IUINavigable.Submit() => Flip();

    bool IUINavigable.Adjust(int direction) => false;

    private void Flip()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            IsOn = !IsOn;
        }
    }

    /// <summary>
    /// Assigning Checkmark or OffMark does not update them, so enabling brings both in line with
    /// the stored value.
    /// </summary>
    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        Checkmark?.SetActive(_isOn);
        OffMark?.SetActive(!_isOn);
    }
}
