using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Runtime.Objects;

/// <summary>
/// A component with a lifecycle. Order for one behaviour:
/// Awake (once, when its object is first active; for a scene or template copy only after every object
/// of it exists) → OnEnable → Start (once, before its first Update or FixedUpdate) → per frame:
/// FixedUpdate (every fixed step, with contact and trigger callbacks after the physics step), pointer
/// callbacks, Update, LateUpdate → OnDisable (disabled, deactivated or destroyed) → OnDestroy.
/// App notifications (pause/focus/quit) reach every live behaviour that overrides them.
/// Only overridden callbacks are dispatched; disabled behaviours get no per-frame calls.
/// </summary>
// Callbacks and timed calls are found by name on the concrete type: a trimmed or precompiled build
// keeps every method of every behaviour type for that.
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Behaviour : Component
{
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    internal const int SlotUpdate = 0;
    internal const int SlotLateUpdate = 1;
    internal const int SlotFixedUpdate = 2;
    internal const int SlotNotify = 3;

    private bool _enabled = true;

    protected Behaviour()
    {
        Callbacks = CallbackMaskCache.For(GetType());
        AsBehaviour = this;
    }

    internal CallbackMask Callbacks { get; }

    internal int[] ListIndex { get; } = { -1, -1, -1, -1 };

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool IsLive { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            RefreshLiveState();
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>True when the app loses focus or is minimised, false when it comes back.</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Pointer pressed on this object's collider (no UI element took it).</summary>
    protected virtual void OnPointerDown(PointerEventData e) { }
    /// <summary>Pointer moved while held, after a press that began on this object's collider.</summary>
    protected virtual void OnPointerDrag(PointerEventData e) { }
    protected virtual void OnPointerUp(PointerEventData e) { }

    // ---- timed calls -------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    /// <summary>This behaviour's methods called by name, each bound once.</summary>
    internal Dictionary<string, Action>? InvokeCalls { get; set; }

    public void Invoke(string methodName, float delay) => Ctx.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> s, then every <paramref name="rate"/> s.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
        => Ctx.Invokes.Schedule(this, methodName, delay, MathF.Max(rate, 0f));

    /// <summary>Makes now what a first <see cref="Invoke"/> of <paramref name="methodName"/> on this behaviour would, so that one allocates nothing.</summary>
    public void PrepareInvoke(string methodName) => Ctx.Invokes.Prepare(this, methodName);

    public void CancelInvoke() => Ctx.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Ctx.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Ctx.Invokes.IsInvoking(this, methodName);

    public bool IsInvoking() => Ctx.Invokes.IsInvoking(this, null);

    // ---- routines ----------------------------------------------------------------------------

    /// <summary>
    /// Starts a resumable routine owned by this behaviour. It yields null (next frame),
    /// <see cref="WaitForFixedStep"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/>,
    /// another enumerator or a <see cref="Routine"/> (waits for it). It stops when the behaviour is
    /// destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsLive && !(Awoken && GameObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: '{GameObject.Name}' is inactive.", this);
            return Routine.Finished;
        }
        return Ctx.Routines.Start(this, routine);
    }

    /// <summary>
    /// As <see cref="StartRoutine(IEnumerator)"/>, on <paramref name="reuse"/> when that is a finished
    /// routine of this behaviour: a routine started again and again makes no new handle each time.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse)
    {
        if (!IsLive && !(Awoken && GameObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: '{GameObject.Name}' is inactive.", this);
            return Routine.Finished;
        }
        return Ctx.Routines.Start(this, routine, reuse);
    }

    /// <summary>A finished routine handle of this behaviour, made now, for a routine that will be started on it later.</summary>
    public Routine IdleRoutine() => new(this, null);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => Ctx.Routines.StopAll(this);

    private RuntimeContext Ctx => GameObject.Context;

    // ---- dispatch (runtime only) -------------------------------------------------------------

    internal void RefreshLiveState()
    {
        if (IsDestroyed)
        {
            return;
        }
        bool want = _enabled && Awoken && !IsDestroyQueuedHard && GameObject.ActiveInHierarchy;
        if (want == IsLive)
        {
            return;
        }
        var objects = Ctx.Objects;
        if (want)
        {
            IsLive = true;
            objects.Register(this);
            Safe(static b => b.OnEnable());
            if (!Started)
            {
                objects.QueueStart(this);
            }
        }
        else
        {
            IsLive = false;
            objects.Unregister(this);
            if (!GameObject.ActiveInHierarchy)
            {
                Ctx.Routines.StopAll(this);
            }
            Safe(static b => b.OnDisable());
        }
    }

    /// <summary>Some routine was ever made with this behaviour as its owner (an owner never changes).</summary>
    internal bool OwnedRoutine { get; set; }

    /// <summary>Set while the object is being torn down, so nothing re-enables it.</summary>
    internal bool IsDestroyQueuedHard { get; set; }

    internal void CallAwake()
    {
        Awoken = true;
        Safe(static b => b.Awake());
    }

    internal void CallStart()
    {
        Started = true;
        Safe(static b => b.Start());
    }

    internal void CallOnDestroy() => Safe(static b => b.OnDestroy());

    internal void CallUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallFixedUpdate()
    {
        try
        {
            FixedUpdate();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); } catch (Exception e) { Report(e); }
    }

    internal void CallApplicationFocus(bool focused)
    {
        try { OnApplicationFocus(focused); } catch (Exception e) { Report(e); }
    }

    internal void CallApplicationQuit() => Safe(static b => b.OnApplicationQuit());

    internal void CallCollision(int phase, Collision2D c)
    {
        try
        {
            switch (phase)
            {
                case 0: OnCollisionEnter2D(c); break;
                case 1: OnCollisionStay2D(c); break;
                default: OnCollisionExit2D(c); break;
            }
        }
        catch (Exception e) { Report(e); }
    }

    internal void CallTrigger(int phase, Collider2D other)
    {
        try
        {
            switch (phase)
            {
                case 0: OnTriggerEnter2D(other); break;
                case 1: OnTriggerStay2D(other); break;
                default: OnTriggerExit2D(other); break;
            }
        }
        catch (Exception e) { Report(e); }
    }

    internal void CallPointer(int phase, PointerEventData e)
    {
        try
        {
            switch (phase)
            {
                case 0: OnPointerDown(e); break;
                case 1: OnPointerDrag(e); break;
                default: OnPointerUp(e); break;
            }
        }
        catch (Exception ex) { Report(ex); }
    }

    private void Safe(Action<Behaviour> call)
    {
        try
        {
            call(this);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private void Report(Exception e) => Log.Error($"{GetType().Name} on '{GameObject.Name}': {e}", this);
}
