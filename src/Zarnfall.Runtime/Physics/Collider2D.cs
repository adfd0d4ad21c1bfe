using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Base of the 2D collision shapes. A collider sits on the body of the nearest <see cref="Rigidbody2D"/>
/// on its object or a parent; without one it is static. Its object's layer decides what it meets
/// (see <see cref="Physics2D.IgnoreLayerCollision"/>), and its object's scale scales the shape.
/// Contacts and trigger overlaps are reported to the behaviours of its object (and of the body's
/// object when that is another one) through OnCollision*2D / OnTrigger*2D.
/// </summary>
public abstract class Collider2D : Behaviour, ISlotted
{
    internal const float DefaultFriction = 0.4f;

    private readonly List<Fixture> _fixtures = new(1);
    private bool _isTrigger;
    private Vector2 _offset;
    private float _density = 1f;
    private PhysicsMaterial2D? _material;
    private Body? _fixtureBody;
    private Body? _staticBody;
    private ShapeFrame _frame;

    // The fixtures of the last few shapes this collider left behind (a tile scaled to nothing as it breaks,
    // a merged tile, a ball power-up undone): a collider scaled back to one of those exact shapes takes
    // them again instead of building new shapes, at the same moment and pose as a rebuild would add them.
    private const int MaxKeptShapes = 3;
    private readonly List<Fixture> _kept = new(MaxKeptShapes);
    private readonly List<KeptShape> _keptShapes = new(MaxKeptShapes);

    /// <summary>One kept set of fixtures: the frame they were made for, their body, how many in <see cref="_kept"/>.</summary>
    private readonly record struct KeptShape(ShapeFrame Frame, Body Body, int Count);

    private protected Collider2D()
    {
    }

    /// <summary>Trigger colliders report overlaps (OnTrigger*2D) and never push anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            if (InWorld)
            {
                // A trigger and a solid are different pairs: end the old ones, start afresh.
                Detach();
                Attach();
            }
        }
    }

    /// <summary>Shape centre relative to the object, in the object's local units (scaled with it).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Mass per square unit for the body's automatic mass; 1 by default.</summary>
    public float Density
    {
        get => _density;
        set
        {
            _density = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>Friction and bounciness; null means friction 0.4, bounciness 0.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
            {
                return;
            }
            _material?.RemoveUser(this);
            _material = value;
            _material?.AddUser(this);
            ApplySurface();
        }
    }

    public float Friction => _material?.Friction ?? DefaultFriction;

    public float Bounciness => _material?.Bounciness ?? 0f;

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody2D? AttachedRigidbody => InWorld ? Attached : FindRigidbody();

    /// <summary>True when the world point lies inside this (enabled) collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = PhysicsMath.ToA(point);
        for (int i = 0; i < _fixtures.Count; i++)
        {
            if (InWorld && _fixtures[i].TestPoint(ref p))
            {
                return true;
            }
        }
        return false;
    }

    // ---- runtime side ------------------------------------------------------------------------

    int[] ISlotted.Slots { get; } = { -1, -1, -1 };

    internal int Id { get; private set; }

    internal PhysicsWorld2D? World { get; private set; }

    internal Rigidbody2D? Attached { get; private set; }

    /// <summary>The game object of <see cref="Attached"/> when that is another object than this collider's.</summary>
    internal GameObject? BodyObject { get; private set; }

    /// <summary>True while the fixtures sit on a body in the world.</summary>
    internal bool InWorld { get; private set; }

    /// <summary>The first of the contact tracker's active pairs this collider is in (they link on through each pair).</summary>
    internal ContactPair? FirstPair { get; set; }

    internal Body? Body => InWorld ? _fixtureBody : null;

    internal List<Fixture> Fixtures => _fixtures;

    /// <summary>The fixtures kept for a shape this collider may take again.</summary>
    internal IReadOnlyList<Fixture> KeptFixtures => _kept;

    internal int SeenPoseVersion { get; set; }

    internal int QueryStamp { get; set; }

    /// <summary>Takes part in contacts: in the world, on an enabled body, not about to be destroyed.</summary>
    internal bool Participating
        => InWorld && _fixtureBody!.Enabled && !IsDestroyQueued && !GameObject.IsDestroyQueued;

    /// <summary>Appends the engine shapes of this collider, mapped through <paramref name="frame"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<Shape> into);

    /// <summary>
    /// Whether <see cref="BuildShapes"/> builds bit for bit the same shapes for both frames, so fixtures
    /// kept for one serve the other. By default only for the same frame; a shape that ignores part of
    /// the frame (a circle, its turn) says so.
    /// </summary>
    internal virtual bool BuildsSameShapes(in ShapeFrame a, in ShapeFrame b) => a.SameAs(b);

    protected sealed override void OnEnable() => Attach();

    protected sealed override void OnDisable() => Detach();

    protected sealed override void OnDestroy()
    {
        Detach();
        if (_staticBody is not null)
        {
            World!.Aether.Remove(_staticBody);
            World.BodyChanged(_staticBody);
            _staticBody.Tag = null;
            _staticBody = null;
        }
        _material?.RemoveUser(this);
        ForgetFixtures();
        ForgetParked();
        _fixtureBody = null;
    }

    internal Rigidbody2D? FindRigidbody()
    {
        for (Objects.Transform? t = Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody2D rb && !rb.IsDestroyed && !rb.TearingDown)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    internal void Attach()
    {
        if (InWorld || IsDestroyed)
        {
            return;
        }
        World ??= PhysicsWorld2D.For(GameObject.Context);
        if (Id == 0)
        {
            Id = World.NextColliderId();
        }
        var rb = FindRigidbody();
        Body body;
        if (rb is not null)
        {
            body = rb.EnsureBody(World);
        }
        else
        {
            var p = Transform.Position;
            float angle = PhysicsMath.PlaneAngle(Transform.Rotation);
            _staticBody ??= World.Aether.CreateBody(new AVec(p.X, p.Y), angle, BodyType.Static);
            _staticBody.Tag = this;
            _staticBody.SetTransform(new AVec(p.X, p.Y), angle);
            _staticBody.Enabled = true;
            body = _staticBody;
        }
        Attached = rb;
        BodyObject = rb is not null && !ReferenceEquals(rb.GameObject, GameObject) ? rb.GameObject : null;
        var frame = ComputeFrame();
        if (_fixtures.Count > 0 && ReferenceEquals(_fixtureBody, body) && frame.Equals(_frame))
        {
            for (int i = 0; i < _fixtures.Count; i++)
            {
                _fixtures[i].IsSensor = _isTrigger;
                body.Add(_fixtures[i]);
            }
            ApplySurface();
            ApplyFilter();
        }
        else
        {
            ReplaceFixtures(body, frame, keepOld: ReferenceEquals(_fixtureBody, body));
        }
        _fixtureBody = body;
        _frame = frame;
        InWorld = true;
        SeenPoseVersion = Transform.PoseVersion;
        rb?.ColliderAttached(this);
        World.BodyChanged(body);
        if (rb is not null && rb.BodyIndex >= 0)
        {
            rb.Watch(Transform, true);
        }
        World.ColliderAttached(this);
    }

    internal void Detach()
    {
        if (!InWorld)
        {
            return;
        }
        InWorld = false;
        for (int i = 0; i < _fixtures.Count; i++)
        {
            _fixtures[i].Body?.Remove(_fixtures[i]);
        }
        if (_staticBody is not null && ReferenceEquals(_fixtureBody, _staticBody))
        {
            _staticBody.Enabled = false;
        }
        World?.BodyChanged(_fixtureBody);
        var rb = Attached;
        Attached = null;
        BodyObject = null;
        if (rb is not null && !ReferenceEquals(rb.Transform, Transform))
        {
            rb.Watch(Transform, false);
        }
        rb?.ColliderDetached(this);
        World!.ColliderDetached(this);
    }

    /// <summary>Moves this collider to whichever body now carries it (a body was added or removed).</summary>
    internal void Reattach()
    {
        if (InWorld)
        {
            Detach();
            Attach();
        }
    }

    /// <summary>Static colliders follow their transform; called before each step and query.</summary>
    internal void SyncStaticBody()
    {
        int version = Transform.PoseVersion;
        if (version == SeenPoseVersion || _staticBody is null)
        {
            return;
        }
        SeenPoseVersion = version;
        var p = Transform.Position;
        var pos = new AVec(p.X, p.Y);
        float angle = PhysicsMath.PlaneAngle(Transform.Rotation);
        if (!PhysicsMath.Near(_staticBody.Position, pos) || !PhysicsMath.Near(PhysicsMath.AngleDelta(_staticBody.Rotation, angle), 0f))
        {
            _staticBody.SetTransform(pos, angle);
        }
        CheckFrame();
    }

    /// <summary>Rebuilds the fixtures when the collider's scale or placement on its body changed.</summary>
    internal void CheckFrame()
    {
        if (!InWorld)
        {
            return;
        }
        var frame = ComputeFrame();
        if (!frame.Equals(_frame))
        {
            Rebuild(frame, keepOld: true);
        }
    }

    internal void ShapeChanged()
    {
        // Shapes kept for a frame were built from the old geometry.
        ForgetParked();
        if (InWorld)
        {
            Rebuild(ComputeFrame(), keepOld: false);
        }
        else
        {
            ForgetFixtures();
        }
    }

    internal void ApplySurface()
    {
        float friction = Friction;
        float bounciness = Bounciness;
        for (int i = 0; i < _fixtures.Count; i++)
        {
            _fixtures[i].Friction = friction;
            _fixtures[i].Restitution = bounciness;
        }
    }

    internal void ApplyFilter()
    {
        if (World is null)
        {
            return;
        }
        int layer = GameObject.Layer;
        var category = (Category)(1 << layer);
        var mask = (Category)World.Matrix.MaskOf(layer);
        // A solid's new filter must reach the sweep choice's copy; balls' filters are read where they stand.
        bool solidChanged = false;
        for (int i = 0; i < _fixtures.Count; i++)
        {
            var f = _fixtures[i];
            bool differs = f.CollisionCategories != category || f.CollidesWith != mask;
            if (f.CollisionCategories != category)
            {
                f.CollisionCategories = category;
            }
            if (f.CollidesWith != mask)
            {
                f.CollidesWith = mask;
            }
            solidChanged |= differs && f.Body is { } b && b.BodyType != BodyType.Dynamic;
        }
        if (solidChanged)
        {
            World.FiltersChanged();
        }
    }

    private ShapeFrame ComputeFrame()
    {
        var owner = Attached is null ? Transform : Attached.Transform;
        var p = owner.Position;
        return ShapeFrame.Between(Transform, new Vector2(p.X, p.Y), PhysicsMath.PlaneAngle(owner.Rotation));
    }

    /// <summary>New fixtures for <paramref name="frame"/>; <paramref name="keepOld"/> parks the old ones (same geometry, another frame).</summary>
    private void Rebuild(ShapeFrame frame, bool keepOld)
    {
        var body = _fixtureBody!;
        var contacts = World!.Contacts;
        // The pairs go on touching through a rebuild: ends reported by the engine here are not exits.
        contacts.SuppressEnds = true;
        try
        {
            for (int i = 0; i < _fixtures.Count; i++)
            {
                _fixtures[i].Body?.Remove(_fixtures[i]);
            }
            ReplaceFixtures(body, frame, keepOld);
        }
        finally
        {
            contacts.SuppressEnds = false;
        }
        World.BodyChanged(body);
        _frame = frame;
        Attached?.FixturesChanged();
    }

    /// <summary>
    /// Drops fixtures that leave the world for good. The engine's broad phase keeps its freed tree nodes'
    /// last proxies, so a dropped fixture must not lead back to this collider and its scene.
    /// </summary>
    private void ForgetFixtures()
    {
        for (int i = 0; i < _fixtures.Count; i++)
        {
            _fixtures[i].Tag = null;
        }
        _fixtures.Clear();
    }

    private void ForgetParked()
    {
        ForgetAll(_kept);
        _kept.Clear();
        _keptShapes.Clear();
    }

    private int FindKept(Body body, in ShapeFrame frame)
    {
        for (int i = 0; i < _keptShapes.Count; i++)
        {
            if (ReferenceEquals(_keptShapes[i].Body, body) && BuildsSameShapes(frame, _keptShapes[i].Frame))
            {
                return i;
            }
        }
        return -1;
    }

    private int KeptStart(int set)
    {
        int start = 0;
        for (int i = 0; i < set; i++)
        {
            start += _keptShapes[i].Count;
        }
        return start;
    }

    /// <summary>Moves kept set <paramref name="set"/> into <paramref name="into"/> (it is kept no more).</summary>
    private void TakeKept(int set, List<Fixture> into)
    {
        int start = KeptStart(set), count = _keptShapes[set].Count;
        for (int i = 0; i < count; i++)
        {
            into.Add(_kept[start + i]);
        }
        _kept.RemoveRange(start, count);
        _keptShapes.RemoveAt(set);
    }

    /// <summary>Keeps <paramref name="fixtures"/> (off their body) for <paramref name="frame"/>, dropping the oldest kept set when full.</summary>
    private void Keep(List<Fixture> fixtures, in ShapeFrame frame, Body body)
    {
        if (fixtures.Count == 0)
        {
            return;
        }
        if (_keptShapes.Count == MaxKeptShapes)
        {
            int count = _keptShapes[0].Count;
            for (int i = 0; i < count; i++)
            {
                _kept[i].Tag = null;
            }
            _kept.RemoveRange(0, count);
            _keptShapes.RemoveAt(0);
        }
        _kept.AddRange(fixtures);
        _keptShapes.Add(new KeptShape(frame, body, fixtures.Count));
    }

    /// <summary>
    /// Puts fixtures for <paramref name="frame"/> on <paramref name="body"/> in place of the current ones
    /// (already off their body): kept ones when some were made for exactly that frame, else new ones.
    /// <paramref name="keepOld"/> keeps the current ones (same geometry, their own frame).
    /// </summary>
    private void ReplaceFixtures(Body body, in ShapeFrame frame, bool keepOld)
    {
        int set = FindKept(body, frame);
        // The current set goes through the buffer of the world, so no list is reallocated.
        var swap = World!.FixtureBuffer;
        swap.Clear();
        swap.AddRange(_fixtures);
        var swapFrame = _frame;
        var swapBody = _fixtureBody;
        _fixtures.Clear();
        if (set >= 0)
        {
            TakeKept(set, _fixtures);
        }
        if (keepOld && swapBody is not null)
        {
            Keep(swap, swapFrame, swapBody);
        }
        else
        {
            ForgetAll(swap);
        }
        swap.Clear();
        if (set < 0)
        {
            CreateFixtures(body, frame);
            return;
        }
        for (int i = 0; i < _fixtures.Count; i++)
        {
            var f = _fixtures[i];
            f.IsSensor = _isTrigger;
            body.Add(f);
        }
        ApplySurface();
        ApplyFilter();
    }

    private static void ForgetAll(List<Fixture> fixtures)
    {
        for (int i = 0; i < fixtures.Count; i++)
        {
            fixtures[i].Tag = null;
        }
    }

    private void CreateFixtures(Body body, in ShapeFrame frame)
    {
        MakeFixtures(frame, _fixtures);
        for (int i = 0; i < _fixtures.Count; i++)
        {
            body.Add(_fixtures[i]);
        }
        ApplySurface();
        ApplyFilter();
    }

    /// <summary>New fixtures of this collider's shapes mapped through <paramref name="frame"/>, on no body yet.</summary>
    private void MakeFixtures(in ShapeFrame frame, List<Fixture> into)
    {
        if (frame.IsEmpty)
        {
            // Scaled to nothing (a tile shrunk away): no shape has area, so none is built.
            return;
        }
        var shapes = World!.ShapeBuffer;
        shapes.Clear();
        try
        {
            BuildShapes(frame, shapes);
        }
        catch (Exception e)
        {
            Log.Warning($"{GetType().Name} on '{GameObject.Name}' has an invalid shape: {e.Message}", this);
            shapes.Clear();
        }
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.Density = _density;
            var fixture = new Fixture(shape) { Tag = this, IsSensor = _isTrigger };
            // The fixture holds its own copy of the shape: its overlap proxies now, so a later trigger scan
            // or query meeting it makes nothing.
            ShapeOverlap.Prepare(fixture.Shape);
            into.Add(fixture);
        }
        shapes.Clear();
    }

    /// <summary>
    /// For a collider that is off after having been on: builds now the engine shapes it will need once its
    /// object has <paramref name="localScale"/>, and keeps them, so the first time it is scaled there
    /// (a pooled copy handed out at its spawn size) builds nothing. Nothing else changes. True when shapes
    /// for that scale are kept (or current); false when the collider cannot keep any now.
    /// </summary>
    public bool KeepShapesForScale(Vector3 localScale)
    {
        if (InWorld || World is null || _fixtureBody is null || IsDestroyed)
        {
            return false;
        }
        var t = Transform;
        var was = t.LocalScale;
        t.LocalScale = localScale;
        var rb = FindRigidbody();
        var owner = rb is null ? t : rb.Transform;
        var p = owner.Position;
        var frame = ShapeFrame.Between(t, new Vector2(p.X, p.Y), PhysicsMath.PlaneAngle(owner.Rotation));
        t.LocalScale = was;
        if (BuildsSameShapes(frame, _frame) || FindKept(_fixtureBody, frame) >= 0)
        {
            return true;
        }
        var made = World.FixtureBuffer;
        made.Clear();
        MakeFixtures(frame, made);
        Keep(made, frame, _fixtureBody);
        made.Clear();
        return true;
    }

    private protected static bool IsUsable(float v) => float.IsFinite(v) && MathF.Abs(v) > 1e-6f;
}
