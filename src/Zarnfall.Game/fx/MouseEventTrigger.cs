using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Fx;

/// <summary>Raises scene-wired events when the pointer presses its collider and on every frame of a drag.</summary>
public sealed class MouseEventTrigger : Behaviour
{
    public GameEvent? onPointerPress = new();
    public GameEvent? onPointerDrag = new();

    protected override void OnPointerDown(PointerEventData e) => onPointerPress?.Invoke();

    protected override void OnPointerDrag(PointerEventData e) => onPointerDrag?.Invoke();
}
