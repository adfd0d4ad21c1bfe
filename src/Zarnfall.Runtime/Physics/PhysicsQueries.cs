/*
 * Runs ray, overlap, point and box-cast queries against one engine world and reports the colliders
 * that pass a layer mask and a trigger switch. Public methods convert their input to engine types,
 * put the parameters in fields and start a world query; the engine then calls OnRay, OnOverlap or
 * OnPoint, which read those fields and write the results back. Overlap and point queries wrap the
 * engine call in BeginCollect and EndCollect, while a box cast that travels goes to the BoxCaster.
 * Since the fields are shared, one query must finish before another starts on the same instance.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Ray, overlap, box-cast and point queries. The engine reports broad-phase candidates by their fat
/// bounding boxes; every candidate is tested exactly before it counts. Callbacks are bound once and the
/// query state lives in fields, so a query allocates nothing (except the *All variants' arrays).
/// </summary>
internal sealed class PhysicsQueries
{
    /// <summary>Rays and casts longer than this are cut to it (the play field is a few dozen units).</summary>
    public const float MaxCastDistance = 10_000f;

    private readonly World _world;
    private readonly RayCastReportFixtureDelegate _onRay;
    private readonly QueryReportFixtureDelegate _onOverlap;
    private readonly QueryReportFixtureDelegate _onPoint;
    private readonly BoxCaster _caster;
    private readonly CircleShape _circle = new(0.5f, 0f);
    /// <summary>
    /// One-slot buffer for the First... queries, emptied again by TakeSingle.
    /// </summary>
    private readonly Collider2D[] _single = new Collider2D[1];
    private PolygonShape? _box;
    private Vector2 _boxSize;

    private int _mask;
    private bool _hitTriggers;
    /// <summary>
    /// Number of the current collecting query. A collider whose QueryStamp equals it has been
    /// counted already, so one with several fixtures is reported once.
    /// </summary>
    private int _stamp;
    private RaycastHit2D _best;
    private float _rayLength;
    private Shape _shape = null!;
    private EngineTransform _xf;
    private List<Collider2D>? _list;
    private Collider2D[]? _array;
    private int _found;
    private int _limit;
    private AVec _point;

    public PhysicsQueries(World world)
    {
        _world = world;
        _onRay = OnRay;
        _onOverlap = OnOverlap;
        _onPoint = OnPoint;
        _caster = new BoxCaster(world);
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int mask, bool hitTriggers)
    {
        float len = direction.Length();
        // Too short a direction cannot be normalised. The negated comparison also turns away a NaN
        // distance, which "distance <= 0" would let through.
        if (len < 1e-9f || !(distance > 0f))
        {
            return default;
        }
        // The cut must come before the multiplication: an infinite distance times a zero component
        // of the direction would make the end point NaN.
        distance = MathF.Min(distance, MaxCastDistance);
        var end = origin + direction / len * distance;
        _mask = mask;
        _hitTriggers = hitTriggers;
        _best = default;
        _rayLength = distance;
        _world.RayCast(_onRay, PhysicsMath.ToA(origin), PhysicsMath.ToA(end));
        var hit = _best;
        _best = default;
        return hit;
    }

    public int OverlapBox(Vector2 center, Vector2 size, float degrees, int mask, bool hitTriggers,
        List<Collider2D>? list, Collider2D[]? array, int limit)
        => Overlap(BoxShape(size), new EngineTransform(PhysicsMath.ToA(center), degrees * PhysicsMath.DegToRad),
            mask, hitTriggers, list, array, limit);

    public int OverlapCircle(Vector2 center, float radius, int mask, bool hitTriggers,
        List<Collider2D>? list, Collider2D[]? array, int limit)
    {
        // The shared circle is resized for this call; a zero or negative radius becomes a tiny
        // disc.
        _circle.Radius = MathF.Max(radius, 1e-6f);
        return Overlap(_circle, new EngineTransform(PhysicsMath.ToA(center), 0f), mask, hitTriggers, list, array, limit);
    }

    public RaycastHit2D BoxCast(Vector2 center, Vector2 size, float degrees, Vector2 direction, float distance,
        int mask, bool hitTriggers)
    {
        float len = direction.Length();
        var dir = len > 1e-9f ? direction / len : Vector2.Zero;
        var shape = BoxShape(size);
        var xf = new EngineTransform(PhysicsMath.ToA(center), degrees * PhysicsMath.DegToRad);
        if (!(distance > 0f) || len <= 1e-9f)
        {
            // A cast that does not travel is an overlap test.
            var first = FirstOverlap(shape, xf, mask, hitTriggers);
            // Nothing was travelled, so the hit carries the box centre as its point and distance
            // 0. Its normal opposes the direction, or is zero when there was no usable direction.
            return first is null ? default : new RaycastHit2D(first, center, -dir, 0f, 0f);
        }
        _caster.Prepare(shape, xf, PhysicsMath.ToA(dir), MathF.Min(distance, MaxCastDistance), mask, hitTriggers);
        return _caster.Run();
    }

    /// <summary>Colliders containing the point, into <paramref name="list"/>.</summary>
    public int OverlapPoint(Vector2 point, int mask, bool hitTriggers, List<Collider2D>? list, Collider2D[]? array, int limit)
    {
        _point = PhysicsMath.ToA(point);
        BeginCollect(mask, hitTriggers, list, array, limit);
        // The small box only gathers candidates around the point; OnPoint makes the exact test.
        var aabb = new AABB(_point, 0.001f, 0.001f);
        _world.QueryAABB(_onPoint, ref aabb);
        return EndCollect();
    }

    public Collider2D? FirstOverlapBox(Vector2 center, Vector2 size, float degrees, int mask, bool hitTriggers)
        => FirstOverlap(BoxShape(size), new EngineTransform(PhysicsMath.ToA(center), degrees * PhysicsMath.DegToRad), mask, hitTriggers);

    public Collider2D? FirstOverlapCircle(Vector2 center, float radius, int mask, bool hitTriggers)
    {
        _circle.Radius = MathF.Max(radius, 1e-6f);
        return FirstOverlap(_circle, new EngineTransform(PhysicsMath.ToA(center), 0f), mask, hitTriggers);
    }

    /// <summary>
    /// The limit of 1 ends the query at the first accepted collider, in the engine's order, which
    /// need not be the nearest.
    /// </summary>
    public Collider2D? FirstOverlapPoint(Vector2 point, int mask, bool hitTriggers)
        => OverlapPoint(point, mask, hitTriggers, null, _single, 1) > 0 ? TakeSingle() : null;

    private Collider2D? FirstOverlap(Shape shape, EngineTransform xf, int mask, bool hitTriggers)
        => Overlap(shape, xf, mask, hitTriggers, null, _single, 1) > 0 ? TakeSingle() : null;

    private Collider2D TakeSingle()
    {
        var c = _single[0];
        // Emptied so that the buffer does not keep the collider alive after the query.
        _single[0] = null!;
        return c;
    }

    private int Overlap(Shape shape, EngineTransform xf, int mask, bool hitTriggers,
        List<Collider2D>? list, Collider2D[]? array, int limit)
    {
        _shape = shape;
        _xf = xf;
        BeginCollect(mask, hitTriggers, list, array, limit);
        shape.ComputeAABB(out var aabb, ref _xf, 0);
        _world.QueryAABB(_onOverlap, ref aabb);
        _shape = null!;
        return EndCollect();
    }

    private void BeginCollect(int mask, bool hitTriggers, List<Collider2D>? list, Collider2D[]? array, int limit)
    {
        _mask = mask;
        _hitTriggers = hitTriggers;
        _list = list;
        _array = array;
        // With an array the smaller bound wins: a limit of 10 and a length of 4 stop the query
        // after the fourth hit.
        _limit = array is null ? limit : Math.Min(limit, array.Length);
        _found = 0;
        // A new number makes the marks of earlier queries stale without visiting the colliders.
        _stamp++;
    }

    private int EndCollect()
    {
        _list = null;
        _array = null;
        return _found;
    }

    /// <summary>
    /// The collider is null when the fixture's tag holds none, so callers may use it only after a
    /// true result.
    /// </summary>
    private bool Accepts(Fixture f, out Collider2D collider)
    {
        collider = (f.Tag as Collider2D)!;
        return collider is not null && (_hitTriggers || !f.IsSensor) && (_mask & (1 << collider.GameObject.Layer)) != 0;
    }

    private float OnRay(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accepts(f, out var c))
        {
            // -1 tells the engine to ignore this fixture and carry on with the ray at its present
            // length.
            return -1f;
        }
        // The first test is needed because an empty hit has fraction 0, which no later fraction
        // could beat.
        if (!_best || fraction < _best.Fraction)
        {
            _best = new RaycastHit2D(c, PhysicsMath.ToN(point), PhysicsMath.ToN(normal), fraction * _rayLength, fraction);
        }
        // Shortens the ray to this hit, so farther fixtures drop out. On a ray of 20 units,
        // fraction 0.25 gives distance 5 and leaves only those 5 units to search.
        return fraction;
    }

    private bool OnOverlap(Fixture f)
    {
        // True means "go on". A collider is marked only when it is collected, so after one fixture
        // misses, its other fixtures still get their test.
        if (!Accepts(f, out var c) || c.QueryStamp == _stamp)
        {
            return true;
        }
        f.Body.GetTransform(out var xf);
        var shape = f.Shape;
        for (int j = 0; j < shape.ChildCount; j++)
        {
            // The query box is a new shape for each size, so its cached proxy stays right; the query
            // circle is one shape resized per call, which the engine's own test must see fresh.
            bool overlaps = ReferenceEquals(_shape, _circle)
                ? Collision.TestOverlap(_shape, 0, shape, j, ref _xf, ref xf)
                : ShapeOverlap.Test(_shape, 0, ref _xf, shape, j, ref xf);
            if (overlaps)
            {
                return Collect(c);
            }
        }
        return true;
    }

    private bool OnPoint(Fixture f)
    {
        // The exact test comes last, so it is skipped for colliders that are filtered out or
        // already counted.
        if (!Accepts(f, out var c) || c.QueryStamp == _stamp || !f.TestPoint(ref _point))
        {
            return true;
        }
        return Collect(c);
    }

    /// <summary>Records a hit; returns false (stop the query) when the caller's buffer is full.</summary>
    private bool Collect(Collider2D c)
    {
        c.QueryStamp = _stamp;
        if (_array is not null)
        {
            _array[_found] = c;
        }
        else
        {
            _list?.Add(c);
        }
        _found++;
        // With a limit of 4, the third hit returns true and the fourth returns false.
        return _found < _limit;
    }

    private PolygonShape BoxShape(Vector2 size)
    {
        // Sizes are made positive and at least 1e-4 before the comparison below, so (2, -1) reuses
        // the box built for (2, 1) and a zero size still gives a valid polygon.
        size = new Vector2(MathF.Max(MathF.Abs(size.X), 1e-4f), MathF.Max(MathF.Abs(size.Y), 1e-4f));
        if (_box is null || _boxSize != size)
        {
            // The merge and coin searches always use the same box, so this is built once.
            var h = size * 0.5f;
            // Corners run counter-clockwise around the origin, so the transform's position is the
            // box centre. Size (2, 1) gives corners at x ±1 and y ±0.5.
            _box = new PolygonShape(new Vertices(4)
            {
                new AVec(-h.X, -h.Y), new AVec(h.X, -h.Y), new AVec(h.X, h.Y), new AVec(-h.X, h.Y),
            }, 0f);
            _boxSize = size;
        }
        return _box;
    }
}
