using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Objects;

/// <summary>
/// Owns every live object of a runtime context: scene roots, the per-frame callback lists, pending
/// Start calls, deferred construction (scene and template builds) and the destroy queue.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly RuntimeContext _ctx;
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBuffer = new();
    private readonly List<GameObject> _pendingAwake = new();
    private readonly List<Object> _destroyQueue = new();
    private readonly List<Object> _destroyBuffer = new();
    private readonly List<(Object Obj, double Due)> _delayedDestroys = new();
    private readonly List<GameObject> _subtree = new();
    private int _buildDepth;


    public ObjectRegistry(RuntimeContext ctx)
    {
        _ctx = ctx;
        UpdateList = new BehaviourList(Behaviour.SlotUpdate);
        LateUpdateList = new BehaviourList(Behaviour.SlotLateUpdate);
        FixedUpdateList = new BehaviourList(Behaviour.SlotFixedUpdate);
        NotifyList = new BehaviourList(Behaviour.SlotNotify);
    }

    /// <summary>Counts every change of a transform in this context: a pose read since the last one is still good.</summary>
    public PoseEpoch Poses { get; } = new();

    public BehaviourList UpdateList { get; }
    public BehaviourList LateUpdateList { get; }
    public BehaviourList FixedUpdateList { get; }

    /// <summary>Live behaviours that override an application notification.</summary>
    public BehaviourList NotifyList { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    public bool IsBuilding => _buildDepth > 0;

    /// <summary>Raised when a game object's layer changes (physics refilters its colliders).</summary>
    public event Action<GameObject>? LayerChanged;

    /// <summary>Raised after a subtree's effective activity flipped, once for each object in it.</summary>
    public event Action<GameObject>? ActivationChangedEvent;

    public void RaiseLayerChanged(GameObject go) => LayerChanged?.Invoke(go);

    public void RaiseActivationChanged(GameObject go) => ActivationChangedEvent?.Invoke(go);

    // ---- construction ------------------------------------------------------------------------

    public void Register(GameObject go)
    {
        _roots.Add(go);
        if (IsBuilding)
        {
            _pendingAwake.Add(go);
        }
    }

    /// <summary>Defers Awake/OnEnable of everything created until the matching <see cref="EndBuild"/>.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0)
        {
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        }
        if (--_buildDepth > 0)
        {
            return;
        }
        // Awake may create further objects; those are awakened at once since the build is over.
        int n = _pendingAwake.Count;
        var batch = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        for (int i = 0; i < n; i++)
        {
            var go = batch[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                AwakenOrEnable(go);
            }
        }
    }

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour b)
        {
            return;
        }
        var go = c.GameObject;
        if (IsBuilding)
        {
            if (!_pendingAwake.Contains(go))
            {
                _pendingAwake.Add(go);
            }
            return;
        }
        if (go.ActiveInHierarchy)
        {
            b.CallAwake();
            b.RefreshLiveState();
        }
    }

    /// <summary>Awakens not-yet-awake behaviours of one object and enables the enabled ones.</summary>
    public void AwakenOrEnable(GameObject go)
    {
        if (IsBuilding)
        {
            if (!_pendingAwake.Contains(go))
            {
                _pendingAwake.Add(go);
            }
            return;
        }
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }
            if (!go.ActiveInHierarchy)
            {
                return;
            }
            if (!b.Awoken)
            {
                b.CallAwake();
            }
            b.RefreshLiveState();
        }
    }

    public void ParentChanged(GameObject go, Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null)
        {
            _roots.Remove(go);
        }
        if (newParent is null && !go.IsDestroyed)
        {
            _roots.Add(go);
        }
    }

    // ---- per-frame lists ---------------------------------------------------------------------

    public void Register(Behaviour b)
    {
        var m = b.Callbacks;
        if ((m & CallbackMask.Update) != 0) { UpdateList.Add(b); }
        if ((m & CallbackMask.LateUpdate) != 0) { LateUpdateList.Add(b); }
        if ((m & CallbackMask.FixedUpdate) != 0) { FixedUpdateList.Add(b); }
        if ((m & (CallbackMask.AppPause | CallbackMask.AppQuit | CallbackMask.AppFocus)) != 0) { NotifyList.Add(b); }
    }

    public void Unregister(Behaviour b)
    {
        UpdateList.Remove(b);
        LateUpdateList.Remove(b);
        FixedUpdateList.Remove(b);
        NotifyList.Remove(b);
    }

    public void QueueStart(Behaviour b) => _pendingStart.Add(b);

    /// <summary>Runs Start for behaviours that became live since the last call.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBuffer)
            {
                if (!b.Started && b.IsLive && !b.IsDestroyed && !b.IsDestroyQueued)
                {
                    b.CallStart();
                }
            }
            _startBuffer.Clear();
        }
    }

    public void RunUpdate() => UpdateList.ForEach(default(UpdateCall));

    public void RunLateUpdate() => LateUpdateList.ForEach(default(LateUpdateCall));

    public void RunFixedUpdate() => FixedUpdateList.ForEach(default(FixedUpdateCall));

    // Struct calls: the walk is compiled once per callback, with a direct call per behaviour.
    private readonly struct UpdateCall : IBehaviourCall
    {
        public void Call(Behaviour b) => b.CallUpdate();
    }

    private readonly struct LateUpdateCall : IBehaviourCall
    {
        public void Call(Behaviour b) => b.CallLateUpdate();
    }

    private readonly struct FixedUpdateCall : IBehaviourCall
    {
        public void Call(Behaviour b) => b.CallFixedUpdate();
    }

    // ---- destruction -------------------------------------------------------------------------

    public void Destroy(Object obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, _ctx.Clock.Time + delay));
            return;
        }
        if (obj.IsDestroyQueued)
        {
            return;
        }
        obj.IsDestroyQueued = true;
        if (obj is GameObject go)
        {
            // Its components are doomed too: none of them may still start this frame.
            MarkSubtreeDoomed(go);
        }
        _destroyQueue.Add(obj);
    }

    private static void MarkSubtreeDoomed(GameObject go)
    {
        foreach (var c in go.ComponentList)
        {
            c.IsDestroyQueued = true;
        }
        foreach (var child in go.Transform.ChildList)
        {
            MarkSubtreeDoomed(child.GameObject);
        }
    }

    /// <summary>End of frame: commits every destruction requested so far, including due delayed ones.</summary>
    public void CommitDestroys()
    {
        double now = _ctx.Clock.Time;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].Due <= now + Timing.Clock.DueEpsilon)
            {
                var o = _delayedDestroys[i].Obj;
                _delayedDestroys.RemoveAt(i);
                Destroy(o, 0f);
            }
        }
        // OnDestroy may destroy more; keep going until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            _destroyBuffer.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroyBuffer)
            {
                if (!o.IsDestroyed)
                {
                    o.CommitDestroy();
                }
            }
            _destroyBuffer.Clear();
        }
    }

    public void CommitDestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        _subtree.Clear();
        CollectSubtree(go, _subtree);
        var subtree = _subtree.ToArray();
        // Not kept past this call: the last destroyed subtree would stay reachable until the next destroy.
        _subtree.Clear();
        foreach (var g in subtree)
        {
            foreach (var c in g.ComponentList)
            {
                if (c is Behaviour b)
                {
                    b.IsDestroyQueuedHard = true;
                    b.RefreshLiveState();
                }
            }
        }
        foreach (var g in subtree)
        {
            foreach (var c in g.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                {
                    TearDown(b);
                }
                c.IsDestroyed = true;
            }
            g.IsDestroyed = true;
        }
        var parent = go.Transform.Parent;
        if (parent is null)
        {
            _roots.Remove(go);
        }
        else
        {
            parent.RemoveChildOnDestroy(go.Transform);
        }
    }

    public void CommitDestroyComponent(Component c)
    {
        if (c.IsDestroyed || c is Transform)
        {
            return;
        }
        if (c is Behaviour b)
        {
            b.IsDestroyQueuedHard = true;
            b.RefreshLiveState();
            TearDown(b);
        }
        c.IsDestroyed = true;
        c.GameObject.DetachComponent(c);
    }

    private void TearDown(Behaviour b)
    {
        if (b.Awoken && !b.IsDestroyed)
        {
            b.CallOnDestroy();
        }
        _ctx.Invokes.Cancel(b, null);
        _ctx.Routines.StopAll(b);
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.ChildList)
        {
            CollectSubtree(child.GameObject, into);
        }
    }

    /// <summary>Destroys, at once, every root not kept alive across loads (scene unload).</summary>
    public void DestroySceneObjects()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepAliveAcrossLoads)
            {
                root.IsDestroyQueued = true;
                CommitDestroyGameObject(root);
            }
        }
        _pendingStart.RemoveAll(b => b.IsDestroyed);
        _delayedDestroys.RemoveAll(d => d.Obj.IsDestroyed);
    }

    /// <summary>Destroys everything, keep-alive objects included (shutdown).</summary>
    public void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
        {
            root.KeepAliveAcrossLoads = false;
        }
        DestroySceneObjects();
    }

    public void FindAll<T>(List<T> results, bool includeInactive) where T : Component
    {
        results.Clear();
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    public T? FindAny<T>() where T : Component
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }
            var found = root.GetComponentInChildren<T>(true);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Calls <paramref name="call"/> on every live behaviour that overrides an app notification.</summary>
    public void Notify(Action<Behaviour> call)
    {
        try
        {
            NotifyList.ForEach(call);
        }
        catch (Exception e)
        {
            Log.Error($"Application notification failed: {e}");
        }
    }
}
