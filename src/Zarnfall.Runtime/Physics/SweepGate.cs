using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Chooses, just before each step, which bullets the engine sweeps. The engine's continuous collision
/// tests every pair whose fat bounds overlap, and each test allocates (its distance proxies copy the
/// shapes' vertices), while most bullets in such pairs are in open flight and cannot touch anything
/// within the step. A bullet whose whole path this step, widened by a margin, meets no collider it could
/// hit is left out of the sweep: the pairs it skips are ones the engine would have found apart for the
/// whole step, so the simulation comes out the same. Non-dynamic bodies then never ask for a sweep
/// themselves (the bullet beside them does). While a dynamic body that is not a bullet is about, or two
/// dynamic bodies could meet, the engine's own rule stands unchanged.
/// Each body's choice depends on its own path and the solids alone, never on the order bodies are asked
/// in, so the gate walks kept lists (the enabled solids, the enabled dynamic bodies) instead of every
/// engine body: about half of those are parked balls and idle copies, a cache miss each.
/// </summary>
internal sealed class SweepGate
{
    /// <summary>Clearance kept around a path: far beyond the engine's contact skin and slop.</summary>
    private const float Margin = 0.05f;

    private readonly World _world;
    private readonly SlotList<Rigidbody2D> _dynamic;
    private readonly int[] _categoryUsers = new int[32];
    private readonly SolidGrid _solids = new();
    private readonly List<Mover> _movers = new(64);
    private readonly SolidBodies _fixtures = new();
    private (int Categories, int Mask)[] _kinds = new (int, int)[8];
    private int _kindCount;
    private bool _gating;
    private Body _bullet = null!;
    private Fixture _fixture = null!;
    private AABB _path;
    private bool _near;
    private bool _round;
    private AVec _from;
    private AVec _to;
    private AVec _axis;
    private bool _hasAxis;
    private float _reach;

    /// <param name="world">The engine world whose bodies all come from <see cref="Rigidbody2D"/> and <see cref="Collider2D"/>.</param>
    /// <param name="dynamicBodies">Its enabled dynamic bodies, kept by the physics world.</param>
    public SweepGate(World world, SlotList<Rigidbody2D> dynamicBodies)
    {
        _world = world;
        _dynamic = dynamicBodies;
        // Fixtures and bodies come and go through these alone; between them every body keeps its fixtures.
        world.BodyAdded += _fixtures.OnBody;
        world.BodyRemoved += _fixtures.OnBody;
        world.FixtureAdded += _fixtures.OnFixture;
        world.FixtureRemoved += _fixtures.OnFixture;
    }

    /// <summary>How a dynamic body of this step is decided.</summary>
    private enum Course : byte
    {
        /// <summary>Asleep: something may wake it during the step, so the engine's own rule.</summary>
        Asleep,

        /// <summary>Held by a joint, pushed by a force, or not ours: always swept.</summary>
        Steered,

        /// <summary>A ball (one solid circle on its centre of mass), its path read on the survey's walk.</summary>
        Round,

        /// <summary>Any other make, its path worked out from its shapes.</summary>
        Shaped,
    }

    /// <summary>
    /// An enabled dynamic body of this step and what the survey read of it while it walked past (the body
    /// is not read again but for its sweep flag): a ball's solid circle and radius, its centre's segment
    /// this step and the widening its turn adds.
    /// </summary>
    private readonly record struct Mover(Body Body, Course Course, Fixture? Ball, float Radius, AVec From, AVec To, float Turn);

    /// <summary>
    /// A non-dynamic body was enabled, disabled or retyped, a body changed type, or a collider's layer
    /// filter changed: the solids (and the filters kept with them) are listed again.
    /// </summary>
    public void SolidsChanged() => _fixtures.MarkStale();

    /// <summary>
    /// Tests: the bodies the next step's walk will visit, the solids first (listed again if stale), then the
    /// dynamic ones; empty when a body the gate cannot follow sends every step to the engine.
    /// </summary>
    internal List<Body> KeptBodies()
    {
        _fixtures.Refresh(_world.BodyList, _dynamic);
        var kept = new List<Body>();
        if (_fixtures.Foreign > 0)
        {
            return kept;
        }
        for (int i = 0; i < _fixtures.BodyCount; i++)
        {
            kept.Add(_fixtures.Body(i, out _, out _));
        }
        for (int i = 0; i < _dynamic.Count; i++)
        {
            kept.Add(_dynamic[i].Body!);
        }
        return kept;
    }

    /// <summary>Tests only: false leaves every body to the engine's own rule.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Bullets left out of the last step's sweep.</summary>
    public int Skipped { get; private set; }

    /// <summary>Bullets the last step swept.</summary>
    public int Swept { get; private set; }

    /// <summary>
    /// Sets each body's sweep flag for a step of <paramref name="dt"/>: velocities, forces and teleports
    /// for the step must already be in the bodies.
    /// </summary>
    public void Prepare(float dt)
    {
        Skipped = 0;
        Swept = 0;
        var bodies = _world.BodyList;
        float reach = 0f;
        bool gate = Enabled && Survey(dt, ref reach);
        if (!gate)
        {
            _solids.Release();
            _movers.Clear();
            if (_gating)
            {
                for (int i = 0; i < bodies.Count; i++)
                {
                    bodies[i].IgnoreCCD = false;
                }
                _gating = false;
            }
            return;
        }
        _gating = true;
        // The survey left every enabled non-dynamic body out of the sweep; a disabled body takes part in
        // nothing, and is decided again on the first step it is enabled for.
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            var body = m.Body;
            bool sweep;
            switch (m.Course)
            {
                case Course.Asleep:
                    body.IgnoreCCD = false;
                    continue;
                case Course.Round:
                    float widen = Margin + reach + m.Turn;
                    sweep = MayTouchRound(body, m.Ball!, m.Radius, m.From, m.To, widen);
                    break;
                case Course.Shaped:
                    body.GetTransform(out var xf0);
                    sweep = MayTouchSlow(body, dt, reach, xf0, body.LinearVelocity, body.AngularVelocity);
                    break;
                default:
                    sweep = true;
                    break;
            }
            body.IgnoreCCD = !sweep;
            if (sweep)
            {
                Swept++;
            }
            else
            {
                Skipped++;
            }
        }
        _movers.Clear();
    }

    /// <summary>
    /// True when every moving dynamic body is a bullet and no two of them can collide; <paramref name="reach"/>
    /// becomes the farthest any point of a kinematic body moves this step.
    /// </summary>
    private bool Survey(float dt, ref float reach)
    {
        Array.Clear(_categoryUsers);
        _kindCount = 0;
        _movers.Clear();
        // The same walk files the solid shapes the bullets will be asked about, and leaves the bodies
        // they belong to out of the sweep (undone below when gating turns out impossible).
        _solids.Clear();
        _fixtures.Refresh(_world.BodyList, _dynamic);
        if (_fixtures.Foreign > 0)
        {
            return Refuse();
        }
        for (int i = 0; i < _fixtures.BodyCount; i++)
        {
            var body = _fixtures.Body(i, out int first, out int solids);
            var type = body.BodyType;
            if (type == BodyType.Dynamic || !body.Enabled)
            {
                // Changed behind the lists' back: this step goes to the engine, the next lists them again.
                _fixtures.MarkStale();
                return Refuse();
            }
            if (type == BodyType.Kinematic)
            {
                reach = MathF.Max(reach, Travel(body, dt));
            }
            body.IgnoreCCD = true;
            _solids.AddBody(body, _fixtures, first, solids);
        }
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var rb = _dynamic[i];
            var body = rb.Body!;
            if (body.BodyType != BodyType.Dynamic || !body.Enabled)
            {
                _fixtures.MarkStale();
                return Refuse();
            }
            // A ball's one fixture is kept on it (its list read again only after its fixtures changed).
            var sole = SoleFixture(rb, body);
            var fixtures = sole is null ? body.FixtureList : null;
            int count = sole is null ? fixtures!.Count : 1;
            var lc = body.LocalCenter;
            // A ball: one solid circle on the centre of mass (see MayTouchRound); null for any other make.
            Fixture? ball = null;
            bool round = lc.X == 0f && lc.Y == 0f;
            for (int f = 0; f < count; f++)
            {
                var fixture = sole ?? fixtures![f];
                if (fixture.IsSensor)
                {
                    continue;
                }
                if (round)
                {
                    round = ball is null && fixture.Shape is CircleShape { Position.X: 0f, Position.Y: 0f };
                    ball = fixture;
                }
                // A shared collision group overrides the masks, for or against a pairing: a body in a group
                // keeps the engine's rule.
                if (!body.IsBullet || fixture.CollisionGroup != 0)
                {
                    return Refuse();
                }
                CountCategories((int)fixture.CollisionCategories, 1);
                NoteKind((int)fixture.CollisionCategories, (int)fixture.CollidesWith);
            }
            _movers.Add(Read(body, round ? ball : null, count == 1, dt));
        }
        // A dynamic fixture whose mask holds a category some other dynamic fixture carries could meet it.
        // Fixtures of one kind (categories and mask) give one answer: each kind is asked once.
        for (int k = 0; k < _kindCount; k++)
        {
            int own = _kinds[k].Categories;
            CountCategories(own, -1);
            bool meets = false;
            uint mask = (uint)_kinds[k].Mask;
            while (mask != 0 && !meets)
            {
                int bit = BitOperations.TrailingZeroCount(mask);
                meets = _categoryUsers[bit] > 0;
                mask &= mask - 1;
            }
            CountCategories(own, 1);
            if (meets)
            {
                return Refuse();
            }
        }
        _solids.File();
        return true;
    }

    /// <summary>The body's only fixture, null when it has none or several.</summary>
    private static Fixture? SoleFixture(Rigidbody2D rb, Body body)
    {
        if (rb.SweepFixturesChanged)
        {
            var list = body.FixtureList;
            rb.SoleFixture = list.Count == 1 ? list[0] : null;
            rb.SweepFixturesChanged = false;
        }
        return rb.SoleFixture;
    }

    /// <summary>No gating this step: the bodies the survey already left out of the sweep go back to the engine's rule.</summary>
    private bool Refuse()
    {
        _gating = true;
        return false;
    }

    private void NoteKind(int categories, int mask)
    {
        for (int k = 0; k < _kindCount; k++)
        {
            if (_kinds[k].Categories == categories && _kinds[k].Mask == mask)
            {
                return;
            }
        }
        if (_kindCount == _kinds.Length)
        {
            Array.Resize(ref _kinds, _kindCount * 2);
        }
        _kinds[_kindCount++] = (categories, mask);
    }

    private void CountCategories(int categories, int delta)
    {
        uint bits = (uint)categories;
        while (bits != 0)
        {
            _categoryUsers[BitOperations.TrailingZeroCount(bits)] += delta;
            bits &= bits - 1;
        }
    }

    /// <summary>How far any point of the body's shapes can move in <paramref name="dt"/> at its velocities.</summary>
    private static float Travel(Body body, float dt)
    {
        var v = body.LinearVelocity;
        float travel = MathF.Sqrt(v.X * v.X + v.Y * v.Y) * dt;
        float turn = MathF.Abs(body.AngularVelocity) * dt;
        return turn > 0f ? travel + turn * Radius(body) : travel;
    }

    /// <summary>The farthest any of the body's shapes reaches from its centre of mass (by their bounds).</summary>
    private static float Radius(Body body)
    {
        body.GetTransform(out var xf);
        var c = body.WorldCenter;
        float r = 0f;
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var shape = fixtures[f].Shape;
            for (int child = 0; child < shape.ChildCount; child++)
            {
                shape.ComputeAABB(out var box, ref xf, child);
                float dx = MathF.Max(MathF.Abs(box.LowerBound.X - c.X), MathF.Abs(box.UpperBound.X - c.X));
                float dy = MathF.Max(MathF.Abs(box.LowerBound.Y - c.Y), MathF.Abs(box.UpperBound.Y - c.Y));
                r = MathF.Max(r, MathF.Sqrt(dx * dx + dy * dy));
            }
        }
        return r;
    }

    /// <summary>
    /// What deciding whether the bullet could come near anything it collides with this step needs of the
    /// body. Its path is predicted from its velocity; anything that could change that velocity during the
    /// step (a touching contact, a force, a joint) lies within the widened path or counts as near by itself.
    /// </summary>
    private static Mover Read(Body body, Fixture? round, bool lone, float dt)
    {
        if (!body.Awake)
        {
            return new Mover(body, Course.Asleep, null, 0f, default, default, 0f);
        }
        if (body.JointList is not null || body.Tag is not Rigidbody2D { Pushed: false })
        {
            return new Mover(body, Course.Steered, null, 0f, default, default, 0f);
        }
        if (round is null)
        {
            return new Mover(body, Course.Shaped, null, 0f, default, default, 0f);
        }
        body.GetTransform(out var xf0);
        var v = body.LinearVelocity;
        float w = body.AngularVelocity;
        var from = xf0.p;
        float r = round.Shape.Radius;
        float turn = 0f;
        if (w != 0f)
        {
            // Radius(body) for a lone circle, whose bounds are its centre's point widened by its radius.
            float spread = lone ? RoundRadius(from, body.WorldCenter, r) : Radius(body);
            turn = MathF.Abs(w) * dt * spread;
        }
        return new Mover(body, Course.Round, round, r, from, body.WorldCenter + new AVec(v.X * dt, v.Y * dt), turn);
    }

    private bool MayTouchSlow(Body body, float dt, float reach, EngineTransform xf0, AVec v, float w)
    {
        // The engine moves the centre of mass in a straight line and turns the body about it.
        var c1 = body.WorldCenter + new AVec(v.X * dt, v.Y * dt);
        float a1 = body.Rotation + w * dt;
        var lc = body.LocalCenter;
        float cos = MathF.Cos(a1);
        float sin = MathF.Sin(a1);
        var xf1 = new EngineTransform(new AVec(c1.X - (cos * lc.X - sin * lc.Y), c1.Y - (sin * lc.X + cos * lc.Y)), a1);
        float widen = Margin + reach + (w != 0f ? MathF.Abs(w) * dt * Radius(body) : 0f);
        _bullet = body;
        _near = false;
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count && !_near; f++)
        {
            var fixture = fixtures[f];
            if (fixture.IsSensor)
            {
                continue;
            }
            _fixture = fixture;
            var shape = fixture.Shape;
            _round = shape is CircleShape;
            if (shape is CircleShape circle)
            {
                _from = EngineTransform.Multiply(circle.Position, ref xf0);
                _to = EngineTransform.Multiply(circle.Position, ref xf1);
                _reach = circle.Radius + widen;
                SetAxis();
            }
            for (int child = 0; child < shape.ChildCount && !_near; child++)
            {
                shape.ComputeAABB(out var from, ref xf0, child);
                shape.ComputeAABB(out var to, ref xf1, child);
                _path.LowerBound = new AVec(MathF.Min(from.LowerBound.X, to.LowerBound.X) - widen, MathF.Min(from.LowerBound.Y, to.LowerBound.Y) - widen);
                _path.UpperBound = new AVec(MathF.Max(from.UpperBound.X, to.UpperBound.X) + widen, MathF.Max(from.UpperBound.Y, to.UpperBound.Y) + widen);
                _near = _solids.AnyNear(this, ref _path);
            }
        }
        _bullet = null!;
        _fixture = null!;
        return _near;
    }

    private static float RoundRadius(AVec p, AVec c, float r)
    {
        float dx = MathF.Max(MathF.Abs(p.X - r - c.X), MathF.Abs(p.X + r - c.X));
        float dy = MathF.Max(MathF.Abs(p.Y - r - c.Y), MathF.Abs(p.Y + r - c.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Whether a ball (one solid circle on its centre of mass: turning moves no point of it, so its path is
    /// its centre's segment and needs no rotation) of radius <paramref name="r"/> whose centre runs from
    /// <paramref name="from"/> to <paramref name="to"/> could come near anything it collides with this step.
    /// </summary>
    private bool MayTouchRound(Body body, Fixture fixture, float r, AVec from, AVec to, float widen)
    {
        _bullet = body;
        _fixture = fixture;
        _round = true;
        _from = from;
        _to = to;
        _reach = r + widen;
        SetAxis();
        _path.LowerBound = new AVec(MathF.Min(from.X - r, to.X - r) - widen, MathF.Min(from.Y - r, to.Y - r) - widen);
        _path.UpperBound = new AVec(MathF.Max(from.X + r, to.X + r) + widen, MathF.Max(from.Y + r, to.Y + r) + widen);
        _near = _solids.AnyNear(this, ref _path);
        _bullet = null!;
        _fixture = null!;
        return _near;
    }

    /// <summary>
    /// Whether solid slot <paramref name="e"/> of <paramref name="grid"/> lies where the bullet's widened path
    /// could meet it: the engine's pairing rule for the two fixtures, then bounds, then (for a round bullet)
    /// a separating gap. Dynamic shapes never count: gating needs that no two dynamic bodies can collide, so
    /// the bullet's filter turns each of them away. Neither fixture is a sensor (solids leave them out, and
    /// so does the bullet's walk), so the trigger rule of the pairs never applies here.
    /// </summary>
    private bool Near(SolidGrid grid, int e)
    {
        // The bullet has no collision group (see Survey), so the engine pairs them by their masks alone.
        ref readonly var filter = ref grid.Filter(e);
        bool pairs = ((int)_fixture.CollisionCategories & filter.Mask) != 0 && (filter.Categories & (int)_fixture.CollidesWith) != 0;
        if (!pairs || !AABB.TestOverlap(ref grid.Box(e), ref _path))
        {
            return false;
        }
        return !(_round && grid.Apart(this, e));
    }

    /// <summary>The gap between a shape's span [<paramref name="lo"/>, <paramref name="hi"/>] along a unit axis and the path (negative when they overlap on it).</summary>
    private float Gap(float nx, float ny, float lo, float hi)
    {
        float p = nx * _from.X + ny * _from.Y, q = nx * _to.X + ny * _to.Y;
        return MathF.Max(lo - MathF.Max(p, q), MathF.Min(p, q) - hi);
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    private static AVec Rotate(AVec v, ref EngineTransform xf)
        => new(xf.q.R * v.X - xf.q.i * v.Y, xf.q.i * v.X + xf.q.R * v.Y);

    /// <summary>The gap between the segment from <paramref name="a"/> to <paramref name="b"/> and the path's line, across the path.</summary>
    private float AcrossGap(AVec a, AVec b)
    {
        if (!_hasAxis)
        {
            return float.MinValue;
        }
        float p = Dot(_axis, a), q = Dot(_axis, b);
        float at = Dot(_axis, _from);
        return MathF.Max(MathF.Min(p, q) - at, at - MathF.Max(p, q));
    }

    /// <summary>The unit normal of the path, once per bullet; none for a bullet that stands still.</summary>
    private void SetAxis()
    {
        var d = _to - _from;
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        _hasAxis = len > 1e-6f;
        _axis = _hasAxis ? new AVec(-d.Y / len, d.X / len) : default;
    }

    private float SegmentDistanceSquared(AVec p)
    {
        var d = _to - _from;
        float len2 = d.X * d.X + d.Y * d.Y;
        float t = len2 > 1e-12f ? Math.Clamp(Dot(p - _from, d) / len2, 0f, 1f) : 0f;
        var closest = new AVec(_from.X + d.X * t, _from.Y + d.Y * t);
        var off = p - closest;
        return off.X * off.X + off.Y * off.Y;
    }

    /// <summary>
    /// The enabled non-dynamic bodies (tiles, walls, floor) in the world's body order, with their fixtures
    /// and their shapes' child counts, as of the last time one of them was enabled, disabled, added,
    /// removed, retyped or given other fixtures: walking every engine body each step reached parked balls
    /// and idle copies too, and each tile's own fixture list three objects deep, for an answer that is
    /// nearly always the last step's. Balls swap fixtures all the time and are read where they stand.
    /// </summary>
    private sealed class SolidBodies
    {
        private Body[] _bodies = new Body[128];
        private (int From, int Count)[] _spans = new (int, int)[128];
        private Fixture[] _fixtures = new Fixture[256];
        private int[] _children = new int[256];
        private SolidGrid.Filtering[] _filters = new SolidGrid.Filtering[256];
        private int _fixtureCount;
        private bool _stale = true;

        public int BodyCount { get; private set; }

        /// <summary>Bodies the gate cannot follow: not made by a body or collider of ours, or enabled and dynamic but off the dynamic list.</summary>
        public int Foreign { get; private set; }

        public void MarkStale() => _stale = true;

        public void OnBody(World world, Body body) => _stale = true;

        public void OnFixture(World world, Body body, Fixture fixture)
        {
            if (body.Tag is Rigidbody2D rb)
            {
                rb.SweepFixturesChanged = true;
            }
            if (body.BodyType != BodyType.Dynamic)
            {
                _stale = true;
            }
        }

        public Body Body(int index, out int from, out int count)
        {
            (from, count) = _spans[index];
            return _bodies[index];
        }

        public Fixture Fixture(int f) => _fixtures[f];

        public SolidGrid.Filtering Filter(int f) => _filters[f];

        public int Children(int f) => _children[f] >= 0 ? _children[f] : _fixtures[f].Shape.ChildCount;

        public void Refresh(BodyCollection bodies, SlotList<Rigidbody2D> dynamic)
        {
            if (!_stale)
            {
                return;
            }
            _stale = false;
            int n = 0, kept = 0, foreign = 0;
            for (int i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                var type = body.BodyType;
                bool ours = body.Tag is Rigidbody2D rb
                    ? ReferenceEquals(rb.Body, body) && (!body.Enabled || type != BodyType.Dynamic || dynamic.Contains(rb))
                    : body.Tag is Collider2D;
                if (!ours)
                {
                    foreign++;
                }
                if (type == BodyType.Dynamic || !body.Enabled)
                {
                    continue;
                }
                var list = body.FixtureList;
                if (kept == _bodies.Length)
                {
                    Array.Resize(ref _bodies, kept * 2);
                    Array.Resize(ref _spans, kept * 2);
                }
                if (_fixtures.Length < n + list.Count)
                {
                    Array.Resize(ref _fixtures, (n + list.Count) * 2);
                    Array.Resize(ref _children, _fixtures.Length);
                    Array.Resize(ref _filters, _fixtures.Length);
                }
                int from = n;
                for (int f = 0; f < list.Count; f++)
                {
                    var fixture = list[f];
                    // Sensors and shapes without proxies collide with nothing; both change only through the
                    // events that list the solids again (a collider's trigger flag is set before it is added).
                    if (fixture.IsSensor || fixture.ProxyCount == 0)
                    {
                        continue;
                    }
                    var shape = fixture.Shape;
                    _fixtures[n] = fixture;
                    // A chain's count follows its vertices; the other shapes have one child for good.
                    _children[n] = shape is ChainShape ? -1 : shape.ChildCount;
                    _filters[n] = new SolidGrid.Filtering((int)fixture.CollisionCategories, (int)fixture.CollidesWith);
                    n++;
                }
                _bodies[kept] = body;
                _spans[kept] = (from, n - from);
                kept++;
            }
            // Bodies and fixtures gone since are not kept alive here.
            Array.Clear(_bodies, kept, BodyCount > kept ? BodyCount - kept : 0);
            Array.Clear(_fixtures, n, _fixtureCount > n ? _fixtureCount - n : 0);
            BodyCount = kept;
            _fixtureCount = n;
            Foreign = foreign;
        }
    }

    /// <summary>
    /// The solid shapes on non-dynamic bodies (tiles, walls, floor), each child's bounds where it stands
    /// now, filed in square cells once per gated step: a bullet's question then reads the few cells its
    /// path covers, where a query of the engine's tree per bullet walked much of the tree (about half the
    /// game's own time per step with a full field and 50 balls).
    /// </summary>
    private sealed class SolidGrid
    {
        private const float Cell = 1f;
        private const int MaxCells = 4096;

        /// <summary>Polygons with more vertices than this (the engine's own limit, unless changed) are never proved apart.</summary>
        private const int MaxVertices = 8;

        /// <summary>A slot's geometry: count and radius, then per side its normal and span, then the vertices.</summary>
        private const int Stride = 2 + 4 * MaxVertices + 2 * MaxVertices;

        /// <summary>A slot's polygon as kept: its skin radius, then its vertices.</summary>
        private const int OutlineStride = 1 + 2 * MaxVertices;

        /// <summary>What a slot's geometry holds; Unknown until a round bullet first asks about it where it stands.</summary>
        private enum Form : byte
        {
            Unknown,
            Other,
            Circle,
            Polygon,
            Edge,
        }

        public readonly record struct Filtering(int Categories, int Mask);

        private Fixture[] _fixtures = new Fixture[256];
        private AABB[] _boxes = new AABB[256];
        private EngineTransform[] _transforms = new EngineTransform[256];
        private int[] _seen = new int[256];
        private (int C0, int C1, int R0, int R1)[] _spans = new (int, int, int, int)[256];
        private int[] _children = new int[256];
        private Filtering[] _filters = new Filtering[256];
        private Form[] _forms = new Form[256];
        private float[] _geometry = new float[256 * Stride];
        private int[] _outlineSizes = new int[256];
        private float[] _outlines = new float[256 * OutlineStride];
        private int[] _cellStart = new int[65];
        private int[] _items = new int[512];
        private int _count;
        private int _walked;
        private bool _refile = true;
        private int _stamp;
        private float _x0;
        private float _y0;
        private float _cell = Cell;
        private float _perCell = 1f / Cell;
        private int _cols;
        private int _rows;

        /// <summary>Starts a step's walk: the shapes come again in the same order as the last step's.</summary>
        public void Clear() => _walked = 0;

        /// <summary>Lets go of every filed shape (the gate is off: nothing will ask).</summary>
        public void Release()
        {
            _count = 0;
            _walked = 0;
            _refile = true;
            ForgetFrom(0);
        }

        /// <summary>Files the solid shapes of an enabled non-dynamic body as it stands now: its <paramref name="count"/> fixtures kept in <paramref name="fixtures"/> from <paramref name="from"/>.</summary>
        public void AddBody(Body body, SolidBodies fixtures, int from, int count)
        {
            if (count == 0)
            {
                return;
            }
            body.GetTransform(out var xf);
            for (int f = from; f < from + count; f++)
            {
                for (int child = 0, children = fixtures.Children(f); child < children; child++)
                {
                    Add(fixtures, f, child, ref xf);
                }
            }
        }

        /// <summary>True when a bullet's path <paramref name="path"/> comes near any filed shape (see <see cref="Near"/>).</summary>
        public bool AnyNear(SweepGate gate, ref AABB path)
        {
            if (_count == 0)
            {
                return false;
            }
            int c0 = Column(path.LowerBound.X), c1 = Column(path.UpperBound.X);
            int r0 = Row(path.LowerBound.Y), r1 = Row(path.UpperBound.Y);
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_seen);
                _stamp = 1;
            }
            for (int r = r0; r <= r1; r++)
            {
                for (int c = c0; c <= c1; c++)
                {
                    int cell = r * _cols + c;
                    for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                    {
                        int e = _items[k];
                        if (_seen[e] == _stamp)
                        {
                            continue;
                        }
                        _seen[e] = _stamp;
                        if (gate.Near(this, e))
                        {
                            return true;
                        }
                    }
                }
            }
            return false;
        }

        /// <summary>
        /// Files the shape child in the walk's next slot. Most solids stand still from step to step (tiles
        /// creep now and then, walls never move): a slot that held the same child at the same transform keeps
        /// its bounds, and one that moved inside the cells it covered keeps its place in the grid.
        /// </summary>
        private void Add(SolidBodies solids, int f, int child, ref EngineTransform xf)
        {
            int i = _walked++;
            var fixture = solids.Fixture(f);
            bool kept = i < _count && ReferenceEquals(_fixtures[i], fixture) && _children[i] == child;
            if (kept && Same(ref _transforms[i], ref xf))
            {
                // Layers change filters without moving anything.
                _filters[i] = solids.Filter(f);
                return;
            }
            if (i == _fixtures.Length)
            {
                int size = i * 2;
                Array.Resize(ref _filters, size);
                Array.Resize(ref _forms, size);
                Array.Resize(ref _geometry, size * Stride);
                Array.Resize(ref _fixtures, size);
                Array.Resize(ref _boxes, size);
                Array.Resize(ref _transforms, size);
                Array.Resize(ref _seen, size);
                Array.Resize(ref _spans, size);
                Array.Resize(ref _children, size);
                Array.Resize(ref _outlineSizes, size);
                Array.Resize(ref _outlines, size * OutlineStride);
            }
            ref var box = ref _boxes[i];
            if (kept && _outlineSizes[i] > 0)
            {
                OutlineBox(i, ref xf, out box);
            }
            else
            {
                var shape = fixture.Shape;
                shape.ComputeAABB(out box, ref xf, child);
                KeepOutline(i, shape);
            }
            _fixtures[i] = fixture;
            _children[i] = child;
            _transforms[i] = xf;
            _filters[i] = solids.Filter(f);
            _forms[i] = Form.Unknown;
            if (_refile || i >= _count)
            {
                _refile = true;
                return;
            }
            var span = (Column(box.LowerBound.X), Column(box.UpperBound.X), Row(box.LowerBound.Y), Row(box.UpperBound.Y));
            _refile = span != _spans[i];
        }

        /// <summary>
        /// Keeps a polygon's own vertices and skin with its slot: a creeping tile moves every step, and its
        /// bounds are then worked out here without reaching through the shape to its vertex list.
        /// </summary>
        private void KeepOutline(int i, Shape shape)
        {
            if (shape is not PolygonShape polygon || polygon.Vertices.Count > MaxVertices || polygon.Vertices.Count == 0)
            {
                _outlineSizes[i] = 0;
                return;
            }
            var vertices = polygon.Vertices;
            var o = _outlines.AsSpan(i * OutlineStride, OutlineStride);
            o[0] = polygon.Radius;
            for (int k = 0; k < vertices.Count; k++)
            {
                o[1 + 2 * k] = vertices[k].X;
                o[2 + 2 * k] = vertices[k].Y;
            }
            _outlineSizes[i] = vertices.Count;
        }

        /// <summary>The polygon's bounds as the engine computes them, from the kept vertices.</summary>
        private void OutlineBox(int i, ref EngineTransform xf, out AABB box)
        {
            var o = _outlines.AsSpan(i * OutlineStride, OutlineStride);
            int n = _outlineSizes[i];
            var lower = EngineTransform.Multiply(new AVec(o[1], o[2]), ref xf);
            var upper = lower;
            for (int k = 1; k < n; k++)
            {
                var v = EngineTransform.Multiply(new AVec(o[1 + 2 * k], o[2 + 2 * k]), ref xf);
                AVec.Min(ref lower, ref v, out lower);
                AVec.Max(ref upper, ref v, out upper);
            }
            var r = new AVec(o[0], o[0]);
            box.LowerBound = lower - r;
            box.UpperBound = upper + r;
        }

        public ref readonly Filtering Filter(int e) => ref _filters[e];

        public ref AABB Box(int e) => ref _boxes[e];

        /// <summary>
        /// True when the round bullet's path (the segment its centre runs along, its reach around it) provably
        /// stays clear of slot <paramref name="e"/>'s shape: a gap along one of the shape's normals or across the
        /// path. The shape's side spans and corners where it stands are worked out on the first question and
        /// kept until the slot changes: walls and resting tiles are asked about by many bullets over many steps.
        /// </summary>
        public bool Apart(SweepGate gate, int e)
        {
            if (_forms[e] == Form.Unknown)
            {
                Measure(e);
            }
            var g = _geometry.AsSpan(e * Stride, Stride);
            float reach = gate._reach + g[1];
            switch (_forms[e])
            {
                case Form.Circle:
                    return gate.SegmentDistanceSquared(new AVec(g[2], g[3])) > reach * reach;
                case Form.Polygon:
                {
                    int n = (int)g[0];
                    for (int k = 0; k < n; k++)
                    {
                        int o = 2 + 4 * k;
                        if (gate.Gap(g[o], g[o + 1], g[o + 2], g[o + 3]) > reach)
                        {
                            return true;
                        }
                    }
                    if (!gate._hasAxis)
                    {
                        return false;
                    }
                    var axis = gate._axis;
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int k = 0, v = 2 + 4 * n; k < n; k++, v += 2)
                    {
                        float d = axis.X * g[v] + axis.Y * g[v + 1];
                        lo = MathF.Min(lo, d);
                        hi = MathF.Max(hi, d);
                    }
                    float at = Dot(axis, gate._from);
                    return MathF.Max(lo - at, at - hi) > reach;
                }
                case Form.Edge:
                {
                    var a = new AVec(g[2], g[3]);
                    var b = new AVec(g[4], g[5]);
                    if (g[6] != 0f)
                    {
                        var nrm = new AVec(g[7], g[8]);
                        float edgeAt = g[9];
                        float p = Dot(nrm, gate._from), q = Dot(nrm, gate._to);
                        if (MathF.Min(p, q) - edgeAt > reach || edgeAt - MathF.Max(p, q) > reach)
                        {
                            return true;
                        }
                    }
                    return gate.AcrossGap(a, b) > reach;
                }
                default:
                    return false;
            }
        }

        private void Measure(int e)
        {
            var shape = _fixtures[e].Shape;
            ref var xf = ref _transforms[e];
            var g = _geometry.AsSpan(e * Stride, Stride);
            g[1] = shape.Radius;
            switch (shape)
            {
                case CircleShape circle:
                {
                    var c = EngineTransform.Multiply(circle.Position, ref xf);
                    g[2] = c.X;
                    g[3] = c.Y;
                    _forms[e] = Form.Circle;
                    return;
                }
                case PolygonShape polygon when polygon.Vertices.Count <= MaxVertices && polygon.Normals.Count == polygon.Vertices.Count:
                {
                    var vertices = polygon.Vertices;
                    var normals = polygon.Normals;
                    int n = vertices.Count;
                    g[0] = n;
                    for (int k = 0, v = 2 + 4 * n; k < n; k++, v += 2)
                    {
                        var w = EngineTransform.Multiply(vertices[k], ref xf);
                        g[v] = w.X;
                        g[v + 1] = w.Y;
                    }
                    for (int k = 0; k < n; k++)
                    {
                        var nrm = Rotate(normals[k], ref xf);
                        float lo = float.MaxValue, hi = float.MinValue;
                        for (int j = 0, v = 2 + 4 * n; j < n; j++, v += 2)
                        {
                            float d = nrm.X * g[v] + nrm.Y * g[v + 1];
                            lo = MathF.Min(lo, d);
                            hi = MathF.Max(hi, d);
                        }
                        int o = 2 + 4 * k;
                        g[o] = nrm.X;
                        g[o + 1] = nrm.Y;
                        g[o + 2] = lo;
                        g[o + 3] = hi;
                    }
                    _forms[e] = Form.Polygon;
                    return;
                }
                case EdgeShape edge:
                {
                    var a = EngineTransform.Multiply(edge.Vertex1, ref xf);
                    var b = EngineTransform.Multiply(edge.Vertex2, ref xf);
                    g[2] = a.X;
                    g[3] = a.Y;
                    g[4] = b.X;
                    g[5] = b.Y;
                    var nrm = new AVec(b.Y - a.Y, a.X - b.X);
                    float len = MathF.Sqrt(nrm.X * nrm.X + nrm.Y * nrm.Y);
                    g[6] = len > 1e-6f ? 1f : 0f;
                    if (len > 1e-6f)
                    {
                        nrm = new AVec(nrm.X / len, nrm.Y / len);
                        g[7] = nrm.X;
                        g[8] = nrm.Y;
                        g[9] = Dot(nrm, a);
                    }
                    _forms[e] = Form.Edge;
                    return;
                }
                default:
                    _forms[e] = Form.Other;
                    return;
            }
        }

        // Bit for bit, so a kept slot holds exactly the bounds and transform a fresh one would.
        private static bool Same(ref EngineTransform a, ref EngineTransform b)
            => Bits(a.p.X) == Bits(b.p.X) && Bits(a.p.Y) == Bits(b.p.Y) && Bits(a.q.R) == Bits(b.q.R) && Bits(a.q.i) == Bits(b.q.i);

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

        /// <summary>Sizes the grid to the added shapes and files each in every cell its bounds touch.</summary>
        public void File()
        {
            if (_walked != _count)
            {
                _count = _walked;
                _refile = true;
                // A shape gone since the last step is not kept alive by a stale slot.
                ForgetFrom(_count);
            }
            if (!_refile || _count == 0)
            {
                return;
            }
            _refile = false;
            var all = _boxes[0];
            for (int i = 1; i < _count; i++)
            {
                all.Combine(ref _boxes[i]);
            }
            _x0 = all.LowerBound.X;
            _y0 = all.LowerBound.Y;
            float w = all.UpperBound.X - _x0, h = all.UpperBound.Y - _y0;
            _cell = Cell;
            while ((int)(w / _cell + 1) * (int)(h / _cell + 1) > MaxCells)
            {
                _cell *= 2f;
            }
            // A power of two: multiplying by its inverse is exact, and cheaper than dividing.
            _perCell = 1f / _cell;
            _cols = (int)(w / _cell) + 1;
            _rows = (int)(h / _cell) + 1;
            int cells = _cols * _rows;
            if (_cellStart.Length < cells + 1)
            {
                _cellStart = new int[cells + 1];
            }
            Array.Clear(_cellStart, 0, cells + 1);
            int total = 0;
            for (int i = 0; i < _count; i++)
            {
                ref var b = ref _boxes[i];
                int c0 = Column(b.LowerBound.X), c1 = Column(b.UpperBound.X);
                int r0 = Row(b.LowerBound.Y), r1 = Row(b.UpperBound.Y);
                _spans[i] = (c0, c1, r0, r1);
                for (int r = r0; r <= r1; r++)
                {
                    int row = r * _cols + 1;
                    for (int c = c0; c <= c1; c++)
                    {
                        _cellStart[row + c]++;
                    }
                }
                total += (c1 - c0 + 1) * (r1 - r0 + 1);
            }
            for (int k = 0; k < cells; k++)
            {
                _cellStart[k + 1] += _cellStart[k];
            }
            if (_items.Length < total)
            {
                _items = new int[total * 2];
            }
            // Fill each cell from its start, then move the starts back.
            for (int i = 0; i < _count; i++)
            {
                var (c0, c1, r0, r1) = _spans[i];
                for (int r = r0; r <= r1; r++)
                {
                    int row = r * _cols;
                    for (int c = c0; c <= c1; c++)
                    {
                        _items[_cellStart[row + c]++] = i;
                    }
                }
            }
            for (int k = cells; k > 0; k--)
            {
                _cellStart[k] = _cellStart[k - 1];
            }
            _cellStart[0] = 0;
        }

        private void ForgetFrom(int start)
        {
            for (int i = start; i < _fixtures.Length && _fixtures[i] is not null; i++)
            {
                _fixtures[i] = null!;
            }
        }

        // Truncating instead of flooring only differs below zero, which clamps to the first cell either way.
        private int Column(float x) => Math.Clamp((int)((x - _x0) * _perCell), 0, _cols - 1);

        private int Row(float y) => Math.Clamp((int)((y - _y0) * _perCell), 0, _rows - 1);
    }
}
