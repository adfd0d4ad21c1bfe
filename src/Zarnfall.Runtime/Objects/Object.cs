using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Objects;

/// <summary>
/// Base of everything that lives in a scene. Destruction is deferred to the end of the frame;
/// afterwards the object compares equal to null and converts to false, so stale references
/// held by game code read as "nothing" instead of throwing.
/// </summary>
public abstract class Object
{
    private string _name = "";

    /// <summary>Display name; never null.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>False once the destroy queue has committed this object's destruction.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>True from the call of Destroy until the destruction is committed.</summary>
    internal bool IsDestroyQueued { get; set; }

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj)
    {
        if (obj is null)
        {
            return IsDestroyed;
        }
        return obj is Object other && this == other;
    }

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? $"{_name} (destroyed)" : _name;

    /// <summary>
    /// Destroys a game object (with its children and components) or a single component at the end of
    /// the current frame, or after <paramref name="delay"/> seconds of scaled time. Null or already
    /// destroyed objects are ignored.
    /// </summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        RuntimeContext.Current.Objects.Destroy(obj, delay);
    }

    /// <summary>Keeps a root game object (or the object of a component) alive across scene loads.</summary>
    public static void KeepAlive(Object obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        go.Transform.Root.GameObject.KeepAliveAcrossLoads = true;
    }

    /// <summary>Creates an independent copy of <paramref name="template"/>, optionally under a parent.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null)
        => template.Instantiate(parent);

    /// <summary>Creates a copy of <paramref name="template"/> at a world position and rotation.</summary>
    public static GameObject Instantiate(ObjectTemplate template, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    /// <summary>Finds the first live component of type T in the loaded objects (slow: set-up only).</summary>
    /// <summary>Fills <paramref name="results"/> with every <typeparamref name="T"/> of the running game, in root creation order.</summary>
    public static void FindObjectsByType<T>(List<T> results, bool includeInactive = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(results);
        RuntimeContext.Current.Objects.FindAll(results, includeInactive);
    }

    public static T? FindAnyObjectByType<T>() where T : Component
        => RuntimeContext.Current.Objects.FindAny<T>();

    /// <summary>Runs the destruction callbacks; called by the destroy queue only.</summary>
    internal abstract void CommitDestroy();
}
