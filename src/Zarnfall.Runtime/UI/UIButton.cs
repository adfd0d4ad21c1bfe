using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// A clickable UI object. Needs a graphic on it or below it to catch the pointer (usually a
/// <see cref="UIImage"/>). While held it darkens and shrinks slightly; when not
/// <see cref="Interactable"/> it is drawn faded (with everything under it) and ignores clicks.
/// </summary>
public sealed class UIButton : Behaviour, IUIPointerHandler, IUINavigable
{
    /// <summary>Raised on a click: press and release over the button while it is interactable.</summary>
    public GameEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The keyboard and a controller can focus it (false for a whole-card tap target such as an ad's face).</summary>
    public bool Navigable { get; set; } = true;

    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);

    public Color DisabledTint { get; set; } = new(0.62f, 0.62f, 0.62f, 0.55f);

    /// <summary>Scale while held (1 turns the shrink off).</summary>
    public float PressedScale { get; set; } = 0.95f;

    public bool IsPressed { get; private set; }

    internal Color VisualTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    internal float VisualScale => Interactable && IsPressed ? PressedScale : 1f;

    /// <summary>Clicks the button from code (as if tapped); nothing happens when it is not interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    bool IUINavigable.CanFocus => Navigable && Interactable && IsActiveAndEnabled;

    void IUINavigable.Submit() => Click();

    bool IUINavigable.Adjust(int direction) => false;

    void IUIPointerHandler.OnUIPointerDown(PointerEventData e) => IsPressed = Interactable;

    void IUIPointerHandler.OnUIPointerUp(PointerEventData e) => IsPressed = false;

    void IUIPointerHandler.OnUIPointerClick(PointerEventData e) => Click();

    protected override void OnDisable() => IsPressed = false;
}
