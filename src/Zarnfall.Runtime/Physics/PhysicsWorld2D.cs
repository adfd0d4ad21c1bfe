using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// The 2D physics of one running game, created on first use. Each fixed step (while
/// <see cref="Physics2D.AutoSimulation"/> is on): transforms moved by code are pushed into their bodies,
/// MovePosition targets become velocities, the engine steps, body poses are written back to the
/// transforms, grazing full bounces are mirrored, non-dynamic trigger overlaps are scanned, and the
/// contact and trigger notifications are delivered. It also finds colliders under the pointer.
/// </summary>
public sealed class PhysicsWorld2D : IRuntimeSystem, IWorldPointerPicker
{
    int IRuntimeSystem.Order => SystemOrder.Physics;

    private const int SlotAll = 0;
    private const int SlotStatic = 1;
    private const int SlotTrigger = 2;

    private readonly RuntimeContext _ctx;
    private readonly SlotList<Rigidbody2D> _bodies = new(0);
    private readonly SlotList<Rigidbody2D> _dynamicBodies = new(1);
    private readonly SlotList<Collider2D> _colliders = new(SlotAll);
    private readonly SlotList<Collider2D> _staticColliders = new(SlotStatic);
    private readonly SlotList<Collider2D> _triggers = new(SlotTrigger);
    private readonly BounceCorrector _bounce = new();
    private TriggerScanner _scanner;
    private SweepGate _gate;
    private readonly Action<GameObject> _onLayerChanged;
    // A point meets a handful of colliders at most (a tile, its trigger, a wall): room made once.
    private readonly List<Collider2D> _pickBuffer = new(16);
    private int _nextColliderId;
    private bool _stepping;
    private readonly ChangedPoses _changedPoses = new();

    internal PhysicsWorld2D(RuntimeContext ctx)
    {
        _ctx = ctx;
        Contacts = new ContactTracker(_bounce);
        Aether = NewEngineWorld();
        _scanner = new TriggerScanner(Aether, Contacts);
        _gate = new SweepGate(Aether, _dynamicBodies);
        Queries = new PhysicsQueries(Aether);
        _onLayerChanged = OnLayerChanged;
        ctx.Objects.LayerChanged += _onLayerChanged;
        ctx.SetService<IWorldPointerPicker>(this);
    }

    internal World Aether { get; private set; }

    internal ContactTracker Contacts { get; }

    internal PhysicsQueries Queries { get; private set; }

    internal LayerMatrix Matrix { get; } = new();

    internal List<nkast.Aether.Physics2D.Collision.Shapes.Shape> ShapeBuffer { get; } = new();

    /// <summary>Scratch list of a collider swapping its fixtures for ones it kept.</summary>
    internal List<Fixture> FixtureBuffer { get; } = new();

    internal bool AutoSimulation { get; set; } = true;

    internal Vector2 Gravity { get; set; } = new(0f, -9.81f);

    internal bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps taken so far.</summary>
    internal long StepCount { get; private set; }

    internal int CorrectedBounces => _bounce.Corrected;

    /// <summary>Benchmarks: count the time and bytes of the engine's own step (our callbacks included).</summary>
    internal bool MeasureEngine { get; set; }

    internal long EngineAllocatedBytes { get; set; }

    internal long EngineTicks { get; set; }

    /// <summary>Benchmarks: the clock <see cref="EngineTicks"/> counts in (the wall clock's ticks by default).</summary>
    internal Func<long> EngineClock { get; set; } = System.Diagnostics.Stopwatch.GetTimestamp;

    /// <summary>Benchmarks: <see cref="EngineClock"/> ticks spent in each <see cref="StepStage"/> of a step; null when not measured.</summary>
    internal long[]? StageTicks { get; set; }

    internal int ActivePairs => Contacts.ActivePairCount;

    /// <summary>A MovePosition or MoveRotation waits for a step.</summary>
    internal bool MovesQueued { get; set; }

    /// <summary>Enabled bodies with a gravity scale other than zero.</summary>
    internal int GravityUsers { get; set; }

    /// <summary>Which bullets the engine sweeps each step (see <see cref="SweepGate"/>).</summary>
    internal SweepGate Sweeps => _gate;

    /// <summary>The physics of <paramref name="ctx"/>, created and plugged into its loop on first use.</summary>
    internal static PhysicsWorld2D For(RuntimeContext ctx) => ctx.CachedPhysics ??= ctx.GetOrAddSystem(static c => new PhysicsWorld2D(c));

    internal int NextColliderId() => ++_nextColliderId;

    void IRuntimeSystem.FixedStep(float dt)
    {
        if (AutoSimulation)
        {
            Step(dt);
        }
    }

    /// <summary>
    /// A scene whose predecessor left no body behind starts on a fresh engine world: the engine's proxy
    /// ids, and so the order it meets contacts in, then do not depend on what was played before, and a
    /// game plays the same after any history (a recorded game replays on a fresh host).
    /// </summary>
    void IRuntimeSystem.SceneUnloaded()
    {
        _changedPoses.ForgetDisabled();
        if (_stepping || Aether.IsLocked || Aether.BodyList.Count > 0)
        {
            return;
        }
        Contacts.Clear();
        Aether = NewEngineWorld();
        _scanner = new TriggerScanner(Aether, Contacts);
        _gate = new SweepGate(Aether, _dynamicBodies) { Enabled = _gate.Enabled };
        Queries = new PhysicsQueries(Aether);
    }

    private World NewEngineWorld()
    {
        var world = new World(AVec.Zero);
        world.ContactManager.BeginContact = Contacts.OnBeginContact;
        world.ContactManager.EndContact = Contacts.OnEndContact;
        world.ContactManager.ContactFilter = TriggerScanner.Pairs;
        return world;
    }

    void IRuntimeSystem.Shutdown()
    {
        _ctx.Objects.LayerChanged -= _onLayerChanged;
        Contacts.Clear();
    }

    /// <summary>
    /// The game object of the collider under <paramref name="worldPoint"/>: among overlapping colliders,
    /// those whose objects handle pointer callbacks come first, then the one nearest the camera (lowest z).
    /// </summary>
    public GameObject? Pick(Vector2 worldPoint)
    {
        SyncTransforms();
        _pickBuffer.Clear();
        Queries.OverlapPoint(worldPoint, ~0, true, _pickBuffer, null, int.MaxValue);
        GameObject? best = null;
        bool bestListens = false;
        float bestZ = 0f;
        for (int i = 0; i < _pickBuffer.Count; i++)
        {
            var c = _pickBuffer[i];
            var target = PointerTarget(c, out bool listens);
            float z = c.Transform.Position.Z;
            if (best is null || (listens && !bestListens) || (listens == bestListens && z < bestZ))
            {
                best = target;
                bestListens = listens;
                bestZ = z;
            }
        }
        _pickBuffer.Clear();
        return best;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and delivers its notifications.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        if (_stepping || Contacts.Delivering)
        {
            Log.Warning("A physics step was requested from inside a physics step or contact callback; ignored.");
            return;
        }
        _stepping = true;
        var stages = StageTicks;
        long mark = stages is null ? 0 : EngineClock();
        try
        {
            PrepareBodies(dt);
            Lap(stages, StepStage.Prepare, ref mark);
            _scanner.Scan(_triggers, StepCount + 1, dynamic: true);
            Lap(stages, StepStage.ScanDynamic, ref mark);
            _gate.Prepare(dt);
            Lap(stages, StepStage.Sweeps, ref mark);
            if (MeasureEngine)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = EngineClock();
                Aether.Step(dt);
                EngineTicks += EngineClock() - t0;
                EngineAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            else
            {
                Aether.Step(dt);
            }
            Lap(stages, StepStage.Engine, ref mark);
            FinishBodies();
            _bounce.Apply();
            Lap(stages, StepStage.Finish, ref mark);
            StepCount++;
            _scanner.Scan(_triggers, StepCount, dynamic: false);
            Lap(stages, StepStage.ScanStatic, ref mark);
        }
        finally
        {
            _stepping = false;
        }
        Contacts.Deliver(StepCount);
        Lap(stages, StepStage.Deliver, ref mark);
    }

    private void Lap(long[]? stages, int stage, ref long mark)
    {
        if (stages is not null)
        {
            long now = EngineClock();
            stages[stage] += now - mark;
            mark = now;
        }
    }

    /// <summary>Pushes transforms moved by code into their bodies (before steps and queries).</summary>
    internal void SyncTransforms()
    {
        if (Aether.IsLocked)
        {
            return;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            BodySync.SyncFromTransform(_bodies[i]);
        }
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            _staticColliders[i].SyncStaticBody();
        }
    }

    /// <summary>An enabled body's transform or one of its colliders' moved: it is synced before the next step.</summary>
    internal void PoseChanged(Rigidbody2D rb) => _changedPoses.Add(rb);

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (!Matrix.Set(a, b, ignore))
        {
            return;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int layer = c.GameObject.Layer;
            if (layer == a || layer == b)
            {
                c.ApplyFilter();
            }
        }
    }

    /// <summary>
    /// <paramref name="body"/> was enabled, disabled, retyped or removed, or its fixtures changed. Only
    /// non-dynamic bodies matter here: the trigger scan after the step and the sweep choice keep their own
    /// lists of them. A retyped body also joins or leaves the enabled dynamic ones.
    /// </summary>
    internal void BodyChanged(Body? body, bool retyped = false)
    {
        if (retyped && body?.Tag is Rigidbody2D rb)
        {
            KeepDynamic(rb);
        }
        if (retyped || (body is not null && body.BodyType != BodyType.Dynamic))
        {
            _scanner.CandidatesChanged();
            _gate.SolidsChanged();
        }
    }

    /// <summary>A collider's fixtures took another layer's filter: the sweep choice keeps the solids' filters.</summary>
    internal void FiltersChanged() => _gate.SolidsChanged();

    internal IReadOnlyList<Fixture> TriggerScanCandidates => _scanner.Candidates;

    internal IEnumerable<(Fixture Fixture, int Id, int Child)> TriggerScanProxies => _scanner.CandidateProxies;

    internal void BodyEnabled(Rigidbody2D rb)
    {
        _bodies.Add(rb);
        KeepDynamic(rb);
    }

    internal void BodyDisabled(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        _dynamicBodies.Remove(rb);
    }

    private void KeepDynamic(Rigidbody2D rb)
    {
        if (rb.BodyIndex >= 0 && rb.BodyType == RigidbodyType2D.Dynamic)
        {
            _dynamicBodies.Add(rb);
        }
        else
        {
            _dynamicBodies.Remove(rb);
        }
    }

    internal void ColliderAttached(Collider2D c)
    {
        _colliders.Add(c);
        if (c.Attached is null)
        {
            _staticColliders.Add(c);
        }
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
    }

    internal void ColliderDetached(Collider2D c)
    {
        _colliders.Remove(c);
        _staticColliders.Remove(c);
        _triggers.Remove(c);
        Contacts.ForgetCollider(c);
    }

    /// <summary>
    /// The bodies code moved synced from their transforms, then move targets and gravity applied. Most
    /// steps have neither of the last two (the game moves nothing by targets): then no walk over every body.
    /// </summary>
    private void PrepareBodies(float dt)
    {
        bool unlocked = !Aether.IsLocked;
        if (unlocked)
        {
            _changedPoses.SyncAll();
        }
        if (MovesQueued || GravityUsers > 0)
        {
            MovesQueued = false;
            float inv = 1f / dt;
            var g = Gravity;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                var body = rb.Body!;
                BodySync.BeginStep(rb, body, inv);
                if (rb.GravityScale != 0f && body.BodyType == BodyType.Dynamic)
                {
                    float m = body.Mass * rb.GravityScale;
                    body.ApplyForce(new AVec(g.X * m, g.Y * m));
                    rb.Pushed = true;
                }
            }
        }
        if (unlocked)
        {
            for (int i = 0; i < _staticColliders.Count; i++)
            {
                _staticColliders[i].SyncStaticBody();
            }
        }
    }

    private void FinishBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            BodySync.EndStep(rb);
            rb.Pushed = false;
            if (rb.Body!.BodyType != BodyType.Static)
            {
                BodySync.WriteBack(rb);
            }
        }
    }

    private void OnLayerChanged(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider2D c && c.InWorld)
            {
                c.ApplyFilter();
            }
        }
    }

    private static GameObject PointerTarget(Collider2D c, out bool listens)
    {
        var go = c.GameObject;
        if (ListensToPointer(go))
        {
            listens = true;
            return go;
        }
        var rb = c.Attached;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go) && ListensToPointer(rb.GameObject))
        {
            listens = true;
            return rb.GameObject;
        }
        listens = false;
        return go;
    }

    private static bool ListensToPointer(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.IsLive && (b.Callbacks & CallbackMask.Pointer) != 0)
            {
                return true;
            }
        }
        return false;
    }
}
