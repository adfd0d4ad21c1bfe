/*
 * Relays each life-cycle callback of the behaviour straight to an event of its own, keeping no
 * state and applying no filter.
 */
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Fx;

/// <summary>Raises scene-wired events at the life-cycle steps of its object.</summary>
public sealed class Util_EventTrigger_Life : Behaviour
{
    /// <summary>
    /// The events start out non-null and the overrides invoke them without a null check, so none
    /// may be set to null.
    /// </summary>
    public GameEvent onCreate = new();
    public GameEvent onStart = new();
    public GameEvent onDestroy = new();
    public GameEvent onEnable = new();
    public GameEvent onDisable = new();

    protected override void Awake() => onCreate.Invoke();

    protected override void Start() => onStart.Invoke();

    protected override void OnEnable() => onEnable.Invoke();

    protected override void OnDisable() => onDisable.Invoke();

    protected override void OnDestroy() => onDestroy.Invoke();
}
