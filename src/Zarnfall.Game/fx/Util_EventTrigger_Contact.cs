using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Fx;

/// <summary>
/// Raises scene-wired events on every contact and trigger notification of its object, unfiltered.
/// The runtime's physics is 2D only, so this relays the same notifications as the filtered 2D relay.
/// </summary>
public sealed class Util_EventTrigger_Contact : Behaviour
{
    public GameEvent onAreaEnter = new();
    public GameEvent onAreaStay = new();
    public GameEvent onAreaExit = new();
    public GameEvent onContactBegin = new();
    public GameEvent onContactStay = new();
    public GameEvent onContactEnd = new();

    protected override void OnTriggerEnter2D(Collider2D other) => onAreaEnter.Invoke();

    protected override void OnTriggerStay2D(Collider2D other) => onAreaStay.Invoke();

    protected override void OnTriggerExit2D(Collider2D other) => onAreaExit.Invoke();

    protected override void OnCollisionEnter2D(Collision2D collision) => onContactBegin.Invoke();

    protected override void OnCollisionStay2D(Collision2D collision) => onContactStay.Invoke();

    protected override void OnCollisionExit2D(Collision2D collision) => onContactEnd.Invoke();
}
