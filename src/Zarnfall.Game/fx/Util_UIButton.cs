using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Fx;

/// <summary>Raises scene-wired events on pointer down, up and click of its UI element; a click also clicks the listed buttons, in order.</summary>
public sealed class Util_UIButton : Behaviour, IUIPointerHandler
{
    public GameEvent OnDown = new();
    public GameEvent OnUp = new();
    public GameEvent OnClick = new();
    public UIButton?[] forceClickUIButtons = Array.Empty<UIButton?>();

    void IUIPointerHandler.OnUIPointerDown(PointerEventData e) => OnDown.Invoke();

    void IUIPointerHandler.OnUIPointerUp(PointerEventData e) => OnUp.Invoke();

    void IUIPointerHandler.OnUIPointerClick(PointerEventData e) => Click();

    /// <summary>A click: this element's event, then each listed button's click.</summary>
    public void Click()
    {
        OnClick.Invoke();
        foreach (var b in forceClickUIButtons)
        {
            if (b is not null && b.IsAlive)
            {
                b.Click();
            }
        }
    }
}
