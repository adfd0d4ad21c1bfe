using System.Numerics;

namespace Zarnfall.Runtime.Objects;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent. World values are derived
/// through a cached matrix. A change bumps this transform's own version only; a descendant finds out
/// when it is next read, by comparing the versions it was derived from up the chain, so a body writing
/// its pose every step does not walk a subtree (a tile's number, pips and flash) each time. Only the
/// transforms a body watches are told at once.
/// Rotations are quaternions; Euler angles are degrees applied Z, then X, then Y, and read back in 0..360.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private Matrix4x4 _inverseWorld;
    private bool _inverseValid;
    private Transform? _parent;
    // Bumped by every change of the local values or the parent.
    private int _localVersion;
    // What the cached world pose was derived from: the local version and the parent's world version.
    private int _seenLocalVersion = -1;
    private int _seenParentVersion;
    private int _worldVersion;
    // Watched transforms below this one: a change walks down only where there are some.
    private int _watchedBelow;
    // Taken out of a destroyed parent's children: its watchers no longer count up there.
    private bool _detached;
    private IPoseWatcher? _poseWatcher;
    // The context's count of transform changes when this chain was last brought up to date.
    private long _refreshedAt = -1;

    public Transform? Parent => _parent;

    /// <summary>The change count of this transform's context.</summary>
    internal PoseEpoch? Epoch { get; init; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children now, so parenting them later allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    internal List<Transform> ChildList => _children;

    /// <summary>Moves on whenever the world pose of this transform may have changed since it was last read.</summary>
    internal int PoseVersion => Refresh();

    /// <summary>Told at once whenever this transform's world pose may change (the body this transform's pose feeds).</summary>
    internal IPoseWatcher? PoseWatcher
    {
        get => _poseWatcher;
        set
        {
            int delta = (value is null ? 0 : 1) - (_poseWatcher is null ? 0 : 1);
            _poseWatcher = value;
            if (delta != 0 && !_detached)
            {
                CountWatchedBelow(_parent, delta);
            }
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale ignoring rotation shear: the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention: world = local * matrix).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return World();
        }
    }

    /// <summary>
    /// Brings the chain's versions up to date, root first, and returns this transform's world version;
    /// a transform whose local values or whose parent's world changed since its pose was derived gets
    /// a new version and a stale cache.
    /// </summary>
    private int Refresh()
    {
        // Nothing in the context moved since: the whole chain is as it was (a draw pass reads each
        // transform once or more with nothing moving between).
        var epoch = Epoch;
        if (epoch is not null)
        {
            if (epoch.Changes == _refreshedAt)
            {
                return _worldVersion;
            }
            _refreshedAt = epoch.Changes;
        }
        int parentVersion = _parent is null ? 0 : _parent.Refresh();
        if (_localVersion != _seenLocalVersion || parentVersion != _seenParentVersion)
        {
            _seenLocalVersion = _localVersion;
            _seenParentVersion = parentVersion;
            _worldVersion++;
            _worldDirty = true;
            _inverseValid = false;
        }
        return _worldVersion;
    }

    /// <summary>The world matrix once <see cref="Refresh"/> has run on this chain.</summary>
    private Matrix4x4 World()
    {
        if (_worldDirty)
        {
            var local = Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromQuaternion(_localRotation)
                * Matrix4x4.CreateTranslation(_localPosition);
            _world = _parent is null ? local : local * _parent.World();
            _worldDirty = false;
        }
        return _world;
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a child name or a "a/b/c" path of names.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!._children)
            {
                if (c.GameObject.Name == part && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world placement is kept,
    /// otherwise the local values are kept. A null parent makes it a scene root.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new ArgumentException($"'{parent.GameObject.Name}' is a descendant of '{GameObject.Name}'.", nameof(parent));
        }
        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var old = _parent;
        int watched = WatchedHere;
        if (!_detached)
        {
            CountWatchedBelow(old, -watched);
        }
        old?._children.Remove(this);
        _parent = parent;
        _detached = false;
        parent?._children.Add(this);
        CountWatchedBelow(parent, watched);
        go.Context.Objects.ParentChanged(go, old, parent);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        bool nowActive = go.ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            go.ActivationChanged(nowActive);
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Kept until the pose changes: each physics step writes every moving child's world position
        // through its parent's inverse.
        Refresh();
        if (!_inverseValid)
        {
            Matrix4x4.Invert(World(), out _inverseWorld);
            _inverseValid = true;
        }
        return Vector3.Transform(world, _inverseWorld);
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    internal void MarkDirty()
    {
        if (Epoch is { } epoch)
        {
            // A change here leaves the chain above as it was: a parent up to date before it still is,
            // so the next sibling written (the field's tiles, one after another) stops the walk there.
            bool parentCurrent = _parent is not null && _parent._refreshedAt == epoch.Changes;
            epoch.Changes++;
            if (parentCurrent)
            {
                _parent!._refreshedAt = epoch.Changes;
            }
        }
        _localVersion++;
        _worldDirty = true;
        _inverseValid = false;
        TellWatchers();
    }

    /// <summary>Tells the watchers in this subtree that their world pose may have changed.</summary>
    private void TellWatchers()
    {
        _poseWatcher?.PoseChanged();
        if (_watchedBelow == 0)
        {
            return;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.WatchedHere > 0)
            {
                c.TellWatchers();
            }
        }
    }

    /// <summary>Watched transforms in this subtree, this one included.</summary>
    private int WatchedHere => (_poseWatcher is null ? 0 : 1) + _watchedBelow;

    /// <summary>Adds <paramref name="delta"/> watched transforms below <paramref name="start"/> and its ancestors.</summary>
    private static void CountWatchedBelow(Transform? start, int delta)
    {
        if (delta == 0)
        {
            return;
        }
        for (var t = start; t is not null; t = t._detached ? null : t._parent)
        {
            t._watchedBelow += delta;
        }
    }

    internal void RemoveChildOnDestroy(Transform child)
    {
        if (_children.Remove(child) && !child._detached)
        {
            CountWatchedBelow(this, -child.WatchedHere);
            child._detached = true;
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal override void CommitDestroy()
    {
        // A transform dies with its game object only.
    }
}

/// <summary>How many times any transform of one context changed.</summary>
internal sealed class PoseEpoch
{
    public long Changes;
}
