using System.Numerics;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Zarnfall.Runtime.Objects;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Puts its object (and the colliders on it and on its children) under the physics simulation.
/// The body follows its object's active state. Moving the transform in code teleports the body;
/// after each step the body's pose is written back to the transform. Units: world units, seconds,
/// degrees for angles.
/// </summary>
public sealed class Rigidbody2D : Behaviour, ISlotted, IPoseWatcher
{
    private readonly List<Collider2D> _colliders = new(1);
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private AVec _velocity;
    private float _angularVelocity;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private float _mass;
    private bool _isBullet;
    private bool _fixedRotation;
    private bool _sleepingAllowed = true;
    private float _gravityScale;
    private bool _countedForGravity;

    /// <summary>Dynamic by default.</summary>
    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value)
            {
                return;
            }
            _type = value;
            if (Body is not null)
            {
                Body.BodyType = BodySync.ToEngine(value);
                World?.BodyChanged(Body, retyped: true);
                Body.Awake = true;
                ApplyMass();
            }
        }
    }

    /// <summary>Shortcut for <see cref="BodyType"/> == Kinematic; false sets it back to Dynamic.</summary>
    public bool IsKinematic
    {
        get => _type == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => PhysicsMath.ToN(Body?.LinearVelocity ?? _velocity);
        set
        {
            _velocity = PhysicsMath.ToA(value);
            if (Body is not null)
            {
                Body.LinearVelocity = _velocity;
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => (Body?.AngularVelocity ?? _angularVelocity) * PhysicsMath.RadToDeg;
        set
        {
            _angularVelocity = value * PhysicsMath.DegToRad;
            if (Body is not null)
            {
                Body.AngularVelocity = _angularVelocity;
            }
        }
    }

    /// <summary>Body position in world units; setting it teleports the body and its transform.</summary>
    public Vector2 Position
    {
        get
        {
            if (Body is not null)
            {
                return PhysicsMath.ToN(Body.Position);
            }
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var t = Transform;
            t.Position = new Vector3(value.X, value.Y, t.Position.Z);
            BodySync.SyncFromTransform(this);
        }
    }

    /// <summary>Body angle in degrees, counter-clockwise; setting it turns the body and its transform.</summary>
    public float Rotation
    {
        get => (Body?.Rotation ?? PhysicsMath.PlaneAngle(Transform.Rotation)) * PhysicsMath.RadToDeg;
        set
        {
            Transform.Rotation = PhysicsMath.FromPlaneAngle(value * PhysicsMath.DegToRad);
            BodySync.SyncFromTransform(this);
        }
    }

    /// <summary>
    /// Mass in mass units. By default it follows the colliders' area × density; setting a value above 0
    /// fixes it, setting 0 returns to the automatic mass.
    /// </summary>
    public float Mass
    {
        get => Body is not null && _type == RigidbodyType2D.Dynamic ? Body.Mass : _mass > 0f ? _mass : 0f;
        set
        {
            _mass = MathF.Max(0f, value);
            ApplyMass();
        }
    }

    /// <summary>Multiplier of <see cref="Physics2D.Gravity"/> for this body; 0 by default (no gravity).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            CountForGravity();
        }
    }

    /// <summary>Linear velocity damping per second, 0 and up; 0 by default.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = MathF.Max(0f, value);
            if (Body is not null)
            {
                Body.LinearDamping = _linearDamping;
            }
        }
    }

    /// <summary>Angular velocity damping per second, 0 and up; 0.05 by default.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = MathF.Max(0f, value);
            if (Body is not null)
            {
                Body.AngularDamping = _angularDamping;
            }
        }
    }

    /// <summary>
    /// Continuous collision against other moving bodies too (against static and kinematic bodies it is
    /// always on). Use it for small fast bodies; it costs more.
    /// </summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            if (Body is not null)
            {
                Body.IsBullet = value;
            }
        }
    }

    /// <summary>When true contacts never turn the body.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Body is not null)
            {
                Body.FixedRotation = value;
            }
        }
    }

    /// <summary>Lets the body sleep when it comes to rest (true by default).</summary>
    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set
        {
            _sleepingAllowed = value;
            if (Body is not null)
            {
                Body.SleepingAllowed = value;
            }
        }
    }

    public bool IsAwake => Body is not null && Body.Enabled && Body.Awake;

    public void WakeUp()
    {
        if (Body is not null)
        {
            Body.Awake = true;
        }
    }

    /// <summary>Adds a force (mass × units/s²) at the centre of mass for the next step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Body is not null && _type == RigidbodyType2D.Dynamic)
        {
            Body.ApplyForce(PhysicsMath.ToA(force));
            Pushed = true;
        }
    }

    /// <summary>Adds a force at a world point, which may also turn the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint)
    {
        if (Body is not null && _type == RigidbodyType2D.Dynamic)
        {
            Body.ApplyForce(PhysicsMath.ToA(force), PhysicsMath.ToA(worldPoint));
            Pushed = true;
        }
    }

    /// <summary>Changes the velocity at once by impulse / mass (impulse in mass × units/s).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body is not null && _type == RigidbodyType2D.Dynamic)
        {
            Body.ApplyLinearImpulse(PhysicsMath.ToA(impulse));
        }
    }

    public void AddTorque(float torque)
    {
        if (Body is not null && _type == RigidbodyType2D.Dynamic)
        {
            Body.ApplyTorque(torque);
            Pushed = true;
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step, sweeping through the
    /// space in between (it pushes dynamic bodies instead of jumping over them). The velocity is the
    /// same after the step as before.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        MoveTarget = PhysicsMath.ToA(position);
        HasMoveTarget = true;
        QueueMove();
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        RotationTarget = degrees * PhysicsMath.DegToRad;
        HasRotationTarget = true;
        QueueMove();
    }

    // ---- runtime side ------------------------------------------------------------------------

    // The world's enabled bodies, then its enabled dynamic ones.
    int[] ISlotted.Slots { get; } = { -1, -1 };

    internal Body? Body { get; private set; }

    internal PhysicsWorld2D? World { get; private set; }

    internal List<Collider2D> Colliders => _colliders;

    /// <summary>The sweep choice's copy of its only engine fixture (null for none or several), good while <see cref="SweepFixturesChanged"/> is false.</summary>
    internal Fixture? SoleFixture { get; set; }

    /// <summary>Its engine body gained or lost a fixture since the sweep choice last looked.</summary>
    internal bool SweepFixturesChanged { get; set; } = true;

    /// <summary>Its one collider when it has exactly one and that sits on the body's own transform (a ball, a tile), else null.</summary>
    internal Collider2D? OwnCollider { get; private set; }

    internal bool TearingDown { get; private set; }

    internal int SeenPoseVersion { get; set; }

    internal AVec WrittenPosition { get; set; }

    internal float WrittenAngle { get; set; }

    internal bool HasMoveTarget { get; set; }

    internal AVec MoveTarget { get; private set; }

    internal bool HasRotationTarget { get; set; }

    internal float RotationTarget { get; private set; }

    /// <summary>Velocities a MovePosition/MoveRotation replaced for the current step.</summary>
    internal AVec SavedVelocity { get; set; }

    internal float SavedAngularVelocity { get; set; }

    internal bool DrivenLinear { get; set; }

    internal bool DrivenAngular { get; set; }

    /// <summary>A force or torque waits for the next step (its path cannot be foreseen from the velocity).</summary>
    internal bool Pushed { get; set; }

    /// <summary>Its transform or a collider's moved since the world last synced it (it is on the world's list).</summary>
    internal bool PoseChangePending { get; set; }

    /// <summary>Its place in the world's list of enabled bodies, -1 while off.</summary>
    internal int BodyIndex => ((ISlotted)this).Slots[0];

    /// <summary>The step writes this body's pose to its transform: the body is where the transform goes.</summary>
    internal bool WritingBack { get; set; }

    void IPoseWatcher.PoseChanged()
    {
        if (!PoseChangePending && !WritingBack && BodyIndex >= 0)
        {
            World!.PoseChanged(this);
        }
    }

    private void QueueMove() => PhysicsWorld2D.For(GameObject.Context).MovesQueued = true;

    private void CountForGravity()
    {
        bool counts = BodyIndex >= 0 && _gravityScale != 0f;
        if (counts != _countedForGravity)
        {
            _countedForGravity = counts;
            World!.GravityUsers += counts ? 1 : -1;
        }
    }

    /// <summary>Its own transform and its colliders' tell it when they move.</summary>
    private void WatchPoses(bool watch)
    {
        Watch(Transform, watch);
        for (int i = 0; i < _colliders.Count; i++)
        {
            Watch(_colliders[i].Transform, watch);
        }
    }

    internal void Watch(Objects.Transform t, bool watch)
    {
        if (watch)
        {
            t.PoseWatcher = this;
        }
        else if (ReferenceEquals(t.PoseWatcher, this))
        {
            t.PoseWatcher = null;
        }
    }

    internal Body EnsureBody(PhysicsWorld2D world)
    {
        if (Body is null)
        {
            World = world;
            Body = BodySync.CreateBody(this, world);
        }
        return Body;
    }

    protected override void Awake()
    {
        // Colliders that came before this body sit on static bodies of their own: take them over.
        foreach (var c in GetComponentsInChildren<Collider2D>(true))
        {
            if (c.InWorld && !ReferenceEquals(c.Attached, this) && ReferenceEquals(c.FindRigidbody(), this))
            {
                c.Reattach();
            }
        }
    }

    protected override void OnEnable()
    {
        var world = PhysicsWorld2D.For(GameObject.Context);
        var body = EnsureBody(world);
        var p = Transform.Position;
        var pos = new AVec(p.X, p.Y);
        float angle = PhysicsMath.PlaneAngle(Transform.Rotation);
        // The engine's teleport would look for new contacts here, but the body's proxies come only with
        // enabling it and adding its fixtures, and the step looks for the contacts of new fixtures first.
        body.SetTransformIgnoreContacts(ref pos, angle);
        WrittenPosition = pos;
        WrittenAngle = angle;
        SeenPoseVersion = Transform.PoseVersion;
        body.Enabled = true;
        body.Awake = true;
        world.BodyEnabled(this);
        world.BodyChanged(body);
        WatchPoses(true);
        CountForGravity();
        if (HasMoveTarget || HasRotationTarget)
        {
            world.MovesQueued = true;
        }
    }

    protected override void OnDisable()
    {
        HasMoveTarget = false;
        HasRotationTarget = false;
        if (Body is not null)
        {
            _velocity = Body.LinearVelocity;
            _angularVelocity = Body.AngularVelocity;
            Body.Enabled = false;
        }
        World?.BodyDisabled(this);
        World?.BodyChanged(Body);
        WatchPoses(false);
        if (World is not null)
        {
            CountForGravity();
        }
    }

    protected override void OnDestroy()
    {
        TearingDown = true;
        foreach (var c in _colliders.ToArray())
        {
            c.Reattach();
        }
        if (Body is not null)
        {
            World!.Aether.Remove(Body);
            World.BodyChanged(Body);
            Body.Tag = null;
            Body = null;
        }
    }

    internal void ColliderAttached(Collider2D c)
    {
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
        }
        KeepOwnCollider();
        FixturesChanged();
    }

    internal void ColliderDetached(Collider2D c)
    {
        _colliders.Remove(c);
        KeepOwnCollider();
        FixturesChanged();
    }

    private void KeepOwnCollider()
        => OwnCollider = _colliders.Count == 1 && ReferenceEquals(_colliders[0].Transform, Transform) ? _colliders[0] : null;

    internal void FixturesChanged() => ApplyMass();

    private void ApplyMass()
    {
        if (Body is null || _type != RigidbodyType2D.Dynamic)
        {
            return;
        }
        if (_mass > 0f)
        {
            Body.Mass = _mass;
        }
        else
        {
            Body.ResetMassData();
        }
    }
}
