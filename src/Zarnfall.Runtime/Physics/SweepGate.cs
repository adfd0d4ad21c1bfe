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
/// dynamic bodies could meet, the engine's own rule stands unchanged. The obstacles (every solid shape
/// on a non-dynamic body) are filed each step in a coarse grid of their bounds, each widened by how far
/// its body moves in the step, so a bullet looks only at the few cells its path crosses.
/// </summary>
internal sealed class SweepGate
{
    /// <summary>Clearance kept around a path: far beyond the engine's contact skin and slop.</summary>
    private const float Margin = 0.05f;

    /// <summary>Grid cell side, about two tiles: a step's path crosses one to four cells.</summary>
    private const float Cell = 2f;

    /// <summary>An obstacle covering more cells than this is looked at by every bullet instead.</summary>
    private const int MaxCells = 64;

    private const int Buckets = 1024;

    private readonly World _world;
    private readonly int[] _heads = new int[Buckets];
    private int[] _entryObstacle = new int[256];
    private int[] _entryNext = new int[256];
    private int _entries;
    private Obstacle[] _obstacles = new Obstacle[128];
    private int _obstacleCount;
    private int[] _large = new int[8];
    private int _largeCount;
    private int[] _seen = new int[128];
    private int _stamp;
    private bool _gating;
    private AVec _from;
    private AVec _to;

    private struct Obstacle
    {
        public Fixture Fixture;
        public int Child;
        public EngineTransform Xf;
        /// <summary>The shape's bounds now, widened by how far its body moves in the step.</summary>
        public AABB Box;
        public float Travel;
    }

    public SweepGate(World world)
    {
        _world = world;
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
        bool surveyed = Enabled;
        bool gate = surveyed && Survey(bodies, dt);
        if (!gate)
        {
            // A survey that stopped half way has already left some obstacles out.
            if (_gating || surveyed)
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
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.BodyType != BodyType.Dynamic)
            {
                continue;
            }
            if (!body.Enabled || !body.Awake)
            {
                body.IgnoreCCD = false;
                continue;
            }
            bool sweep = MayTouch(body, dt);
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
    }

    /// <summary>
    /// Files the obstacles (and leaves them out of the sweep); true when every moving dynamic body is a
    /// bullet and no two of them can collide.
    /// </summary>
    private bool Survey(BodyCollection bodies, float dt)
    {
        Array.Fill(_heads, -1);
        _entries = 0;
        _obstacleCount = 0;
        _largeCount = 0;
        // Categories and masks of the dynamic fixtures met so far: a later one that could collide with any
        // of them (on both sides, by these unions) might meet another dynamic body.
        uint categories = 0, masks = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.BodyType != BodyType.Dynamic)
            {
                body.IgnoreCCD = true;
                if (body.Enabled)
                {
                    File(body, body.BodyType == BodyType.Kinematic ? Travel(body, dt) : 0f);
                }
                continue;
            }
            if (!body.Enabled)
            {
                continue;
            }
            var fixtures = body.FixtureList;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var fixture = fixtures[f];
                if (fixture.IsSensor)
                {
                    continue;
                }
                uint category = (uint)(int)fixture.CollisionCategories;
                uint mask = (uint)(int)fixture.CollidesWith;
                if (!body.IsBullet || ((mask & categories) != 0 && (category & masks) != 0))
                {
                    return false;
                }
                categories |= category;
                masks |= mask;
            }
        }
        return true;
    }

    /// <summary>Puts the solid shapes of a non-dynamic body in the grid.</summary>
    private void File(Body body, float travel)
    {
        body.GetTransform(out var xf);
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            if (fixture.IsSensor)
            {
                continue;
            }
            var shape = fixture.Shape;
            for (int child = 0; child < shape.ChildCount; child++)
            {
                shape.ComputeAABB(out var box, ref xf, child);
                box.LowerBound = new AVec(box.LowerBound.X - travel, box.LowerBound.Y - travel);
                box.UpperBound = new AVec(box.UpperBound.X + travel, box.UpperBound.Y + travel);
                if (_obstacleCount == _obstacles.Length)
                {
                    Array.Resize(ref _obstacles, _obstacles.Length * 2);
                    Array.Resize(ref _seen, _obstacles.Length);
                }
                int index = _obstacleCount++;
                _obstacles[index] = new Obstacle { Fixture = fixture, Child = child, Xf = xf, Box = box, Travel = travel };
                CellRange(ref box, out int x0, out int y0, out int x1, out int y1);
                if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCells)
                {
                    if (_largeCount == _large.Length)
                    {
                        Array.Resize(ref _large, _large.Length * 2);
                    }
                    _large[_largeCount++] = index;
                    continue;
                }
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        if (_entries == _entryObstacle.Length)
                        {
                            Array.Resize(ref _entryObstacle, _entries * 2);
                            Array.Resize(ref _entryNext, _entries * 2);
                        }
                        int bucket = Bucket(x, y);
                        _entryObstacle[_entries] = index;
                        _entryNext[_entries] = _heads[bucket];
                        _heads[bucket] = _entries++;
                    }
                }
            }
        }
    }

    private static void CellRange(ref AABB box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellOf(box.LowerBound.X);
        y0 = CellOf(box.LowerBound.Y);
        x1 = CellOf(box.UpperBound.X);
        y1 = CellOf(box.UpperBound.Y);
    }

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v / Cell, -1e6f, 1e6f));

    private static int Bucket(int x, int y) => (int)(((uint)x * 73856093u ^ (uint)y * 19349663u) & (Buckets - 1));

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
    /// Whether the bullet could come near anything it collides with this step. Its path is predicted
    /// from its velocity; anything that could change that velocity during the step (a touching contact)
    /// lies within the widened path, and a force or a joint makes the path unforeseeable.
    /// </summary>
    private bool MayTouch(Body body, float dt)
    {
        if (body.JointList is not null || body.Tag is not Rigidbody2D { Pushed: false })
        {
            return true;
        }
        body.GetTransform(out var xf0);
        var v = body.LinearVelocity;
        float w = body.AngularVelocity;
        EngineTransform xf1;
        float widen = Margin;
        if (w == 0f)
        {
            xf1 = new EngineTransform(new AVec(xf0.p.X + v.X * dt, xf0.p.Y + v.Y * dt), xf0.q);
        }
        else
        {
            // The engine moves the centre of mass in a straight line and turns the body about it.
            var c1 = body.WorldCenter + new AVec(v.X * dt, v.Y * dt);
            float a1 = body.Rotation + w * dt;
            var lc = body.LocalCenter;
            float cos = MathF.Cos(a1);
            float sin = MathF.Sin(a1);
            xf1 = new EngineTransform(new AVec(c1.X - (cos * lc.X - sin * lc.Y), c1.Y - (sin * lc.X + cos * lc.Y)), a1);
            widen += MathF.Abs(w) * dt * Radius(body);
        }
        var fixtures = body.FixtureList;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            if (fixture.IsSensor)
            {
                continue;
            }
            var shape = fixture.Shape;
            if (shape is CircleShape circle)
            {
                _from = EngineTransform.Multiply(circle.Position, ref xf0);
                _to = EngineTransform.Multiply(circle.Position, ref xf1);
                float radius = circle.Radius + widen;
                var span = new AABB
                {
                    LowerBound = new AVec(MathF.Min(_from.X, _to.X) - radius, MathF.Min(_from.Y, _to.Y) - radius),
                    UpperBound = new AVec(MathF.Max(_from.X, _to.X) + radius, MathF.Max(_from.Y, _to.Y) + radius),
                };
                if (Meets(fixture, ref span, true, radius))
                {
                    return true;
                }
                continue;
            }
            for (int child = 0; child < shape.ChildCount; child++)
            {
                shape.ComputeAABB(out var from, ref xf0, child);
                shape.ComputeAABB(out var to, ref xf1, child);
                var path = new AABB
                {
                    LowerBound = new AVec(MathF.Min(from.LowerBound.X, to.LowerBound.X) - widen, MathF.Min(from.LowerBound.Y, to.LowerBound.Y) - widen),
                    UpperBound = new AVec(MathF.Max(from.UpperBound.X, to.UpperBound.X) + widen, MathF.Max(from.UpperBound.Y, to.UpperBound.Y) + widen),
                };
                if (Meets(fixture, ref path, false, 0f))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether any obstacle the fixture collides with lies within the widened path.</summary>
    private bool Meets(Fixture fixture, ref AABB path, bool round, float radius)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        for (int i = 0; i < _largeCount; i++)
        {
            if (Near(fixture, _large[i], ref path, round, radius))
            {
                return true;
            }
        }
        CellRange(ref path, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int e = _heads[Bucket(x, y)]; e >= 0; e = _entryNext[e])
                {
                    int index = _entryObstacle[e];
                    if (_seen[index] == _stamp)
                    {
                        continue;
                    }
                    _seen[index] = _stamp;
                    if (Near(fixture, index, ref path, round, radius))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    private bool Near(Fixture fixture, int index, ref AABB path, bool round, float radius)
    {
        ref var o = ref _obstacles[index];
        var other = o.Fixture;
        if (!AABB.TestOverlap(ref o.Box, ref path)
            || (fixture.CollisionCategories & other.CollidesWith) == 0 || (other.CollisionCategories & fixture.CollidesWith) == 0
            || ReferenceEquals(other.Body, fixture.Body))
        {
            return false;
        }
        return !(round && Apart(other.Shape, ref o.Xf, radius + o.Travel));
    }

    /// <summary>
    /// True when the round bullet's path (the segment its centre runs along, <paramref name="reach"/>
    /// around it) provably stays clear of the shape: a gap along one of the shape's normals or across the path.
    /// </summary>
    private bool Apart(Shape shape, ref EngineTransform xf, float reach)
    {
        reach += shape.Radius;
        switch (shape)
        {
            case CircleShape circle:
            {
                var c = EngineTransform.Multiply(circle.Position, ref xf);
                return SegmentDistanceSquared(c) > reach * reach;
            }
            case PolygonShape polygon:
            {
                var vertices = polygon.Vertices;
                var normals = polygon.Normals;
                for (int i = 0; i < normals.Count; i++)
                {
                    if (Gap(Rotate(normals[i], ref xf), vertices, ref xf) > reach)
                    {
                        return true;
                    }
                }
                return AcrossGap(vertices, ref xf) > reach;
            }
            case EdgeShape edge:
            {
                var a = EngineTransform.Multiply(edge.Vertex1, ref xf);
                var b = EngineTransform.Multiply(edge.Vertex2, ref xf);
                var n = new AVec(b.Y - a.Y, a.X - b.X);
                float len = MathF.Sqrt(n.X * n.X + n.Y * n.Y);
                if (len > 1e-6f)
                {
                    n = new AVec(n.X / len, n.Y / len);
                    float edgeAt = Dot(n, a);
                    float p = Dot(n, _from), q = Dot(n, _to);
                    if (MathF.Min(p, q) - edgeAt > reach || edgeAt - MathF.Max(p, q) > reach)
                    {
                        return true;
                    }
                }
                return AcrossGap(a, b) > reach;
            }
            default:
                return false;
        }
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    private static AVec Rotate(AVec v, ref EngineTransform xf)
        => new(xf.q.R * v.X - xf.q.i * v.Y, xf.q.i * v.X + xf.q.R * v.Y);

    /// <summary>The gap between the polygon and the path along the unit axis <paramref name="n"/> (negative when they overlap on it).</summary>
    private float Gap(AVec n, Vertices vertices, ref EngineTransform xf)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < vertices.Count; i++)
        {
            float d = Dot(n, EngineTransform.Multiply(vertices[i], ref xf));
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        float p = Dot(n, _from), q = Dot(n, _to);
        return MathF.Max(lo - MathF.Max(p, q), MathF.Min(p, q) - hi);
    }

    /// <summary>The gap between the polygon and the path's line, across the path (negative when the line cuts it).</summary>
    private float AcrossGap(Vertices vertices, ref EngineTransform xf)
    {
        var n = Across();
        if (n is not { } axis)
        {
            return float.MinValue;
        }
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < vertices.Count; i++)
        {
            float d = Dot(axis, EngineTransform.Multiply(vertices[i], ref xf));
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        float at = Dot(axis, _from);
        return MathF.Max(lo - at, at - hi);
    }

    private float AcrossGap(AVec a, AVec b)
    {
        if (Across() is not { } axis)
        {
            return float.MinValue;
        }
        float p = Dot(axis, a), q = Dot(axis, b);
        float at = Dot(axis, _from);
        return MathF.Max(MathF.Min(p, q) - at, at - MathF.Max(p, q));
    }

    /// <summary>The unit normal of the path, or null for a bullet that stands still.</summary>
    private AVec? Across()
    {
        var d = _to - _from;
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        return len > 1e-6f ? new AVec(-d.Y / len, d.X / len) : null;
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
}
