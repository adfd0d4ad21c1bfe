namespace Zarnfall.Runtime.Objects;

/// <summary>
/// Something attached to a game object. Plain components (the transform) have no lifecycle;
/// see <see cref="Behaviour"/> for the callbacks and their order.
/// </summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;
    private Transform? _transform;

    /// <summary>This component when it is a behaviour: read where a cast would run for every component of an object.</summary>
    internal Behaviour? AsBehaviour;

    public GameObject GameObject
    {
        get => _gameObject ?? throw new InvalidOperationException("Component is not attached to a game object.");
        internal set => _gameObject = value;
    }

    // Kept once known: an object's transform never changes, and the physics step reads it for every body.
    public Transform Transform => _transform ??= GameObject.Transform;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    internal override void CommitDestroy() => GameObject.Context.Objects.CommitDestroyComponent(this);
}
