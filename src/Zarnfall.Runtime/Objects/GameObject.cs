using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Objects;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform and components.
/// Activation cascades through the hierarchy and raises enable/disable on the components.
/// </summary>
public sealed class GameObject : Object
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Untagged;

    /// <summary>Creates an active object at the root of the current scene.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Context = RuntimeContext.Current;
        Transform = new Transform { GameObject = this, Epoch = Context.Objects.Poses };
        _components.Add(Transform);
        Context.Objects.Register(this);
    }

    /// <summary>Creates an active object under <paramref name="parent"/> at its local origin.</summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null)
        {
            Transform.SetParent(parent, false);
        }
    }

    internal RuntimeContext Context { get; }

    public Transform Transform { get; }

    /// <summary>Free-form tag such as "Tile" or "Finish"; "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            }
            if (_layer == value)
            {
                return;
            }
            _layer = value;
            Context.Objects.RaiseLayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    internal bool KeepAliveAcrossLoads { get; set; }

    /// <summary>The scene this root was created in (-1 for keep-alive objects).</summary>
    internal int SceneHandle { get; set; }

    internal List<Component> ComponentList => _components;

    /// <summary>
    /// The callbacks any behaviour on this object overrides, live or not: contact delivery skips objects
    /// that cannot want an event without walking their components.
    /// </summary>
    internal CallbackMask BehaviourCallbacks { get; private set; }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy;
        _activeSelf = value;
        if (parentActive)
        {
            ActivationChanged(value);
        }
    }

    /// <summary>Called on a subtree whose effective activity flipped.</summary>
    internal void ActivationChanged(bool nowActive)
    {
        if (nowActive)
        {
            Context.Objects.AwakenOrEnable(this);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Behaviour b)
                {
                    b.RefreshLiveState();
                }
            }
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child._activeSelf && !child.IsDestroyed)
            {
                child.ActivationChanged(nowActive);
            }
        }
        Context.Objects.RaiseActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }
        var c = new T();
        c.GameObject = this;
        _components.Add(c);
        if (c is Behaviour b)
        {
            BehaviourCallbacks |= b.Callbacks;
        }
        Context.Objects.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends the live components of type T to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object first, then its descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (includeInactive || child._activeSelf)
            {
                child.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Removes a component at the end of the frame (the transform cannot be removed).</summary>
    public void RemoveComponent(Component component)
    {
        if (component is Transform || component.GameObject != this)
        {
            return;
        }
        Destroy(component);
    }

    internal void DetachComponent(Component c)
    {
        _components.Remove(c);
        var mask = CallbackMask.None;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b)
            {
                mask |= b.Callbacks;
            }
        }
        BehaviourCallbacks = mask;
    }

    internal override void CommitDestroy() => Context.Objects.CommitDestroyGameObject(this);
}
