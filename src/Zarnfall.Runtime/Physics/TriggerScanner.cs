using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Every overlap of a trigger on a non-dynamic body is found here rather than by the engine: the engine
/// never pairs two non-dynamic bodies (kinematic tiles must still enter a static trigger), and where it
/// does pair such a trigger with a dynamic body its overlap test allocates on every step of every pair
/// (balls crowd the funnels and the intake), so <see cref="Pairs"/> keeps those pairs out of the engine.
/// Each scan queries the broad phase around every trigger on a non-dynamic body and tests the candidates
/// exactly, with distance proxies cached per shape, marking each overlapping pair in the contact tracker.
/// Dynamic candidates are scanned just before the engine steps, where and when the engine would have
/// tested them, so they begin and end on the same steps as the engine's own pairs did; the others after
/// it. Triggers on dynamic bodies stay with the engine.
/// </summary>
internal sealed class TriggerScanner
{
    private readonly World _world;
    private readonly ContactTracker _contacts;
    private readonly QueryReportFixtureDelegate _onCandidate;
    private Fixture _fixture = null!;
    private Collider2D _trigger = null!;
    private int _child;
    private EngineTransform _xf;
    private long _step;
    private bool _dynamic;

    public TriggerScanner(World world, ContactTracker contacts)
    {
        _world = world;
        _contacts = contacts;
        _onCandidate = OnCandidate;
    }

    /// <summary>
    /// The engine's contact filter: false for a trigger on a non-dynamic body against a dynamic body, the
    /// pairs this scan finds itself.
    /// </summary>
    public static bool Pairs(Fixture a, Fixture b)
        => !(a.IsSensor && a.Body.BodyType != BodyType.Dynamic && b.Body.BodyType == BodyType.Dynamic)
            && !(b.IsSensor && b.Body.BodyType != BodyType.Dynamic && a.Body.BodyType == BodyType.Dynamic);

    /// <summary>Marks the overlaps, as of <paramref name="step"/>, with dynamic bodies or with all others.</summary>
    public void Scan(SlotList<Collider2D> triggers, long step, bool dynamic)
    {
        _step = step;
        _dynamic = dynamic;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var body = t.Body;
            if (body is null || !body.Enabled || body.BodyType == BodyType.Dynamic || !t.Participating)
            {
                continue;
            }
            _trigger = t;
            body.GetTransform(out _xf);
            var fixtures = t.Fixtures;
            for (int f = 0; f < fixtures.Count; f++)
            {
                _fixture = fixtures[f];
                var shape = _fixture.Shape;
                for (int c = 0; c < shape.ChildCount; c++)
                {
                    _child = c;
                    // Not Fixture.GetAABB: the engine leaves that copy stale for bodies it moves itself.
                    shape.ComputeAABB(out var aabb, ref _xf, c);
                    _world.QueryAABB(_onCandidate, ref aabb);
                }
            }
        }
        _fixture = null!;
        _trigger = null!;
    }

    private bool OnCandidate(Fixture other)
    {
        var body = other.Body;
        if (ReferenceEquals(body, _fixture.Body) || (body.BodyType == BodyType.Dynamic) != _dynamic || other.Tag is not Collider2D oc)
        {
            return true;
        }
        // Two triggers on non-dynamic bodies see each other twice; the lower id does the work.
        if (other.IsSensor && !_dynamic && oc.Id < _trigger.Id)
        {
            return true;
        }
        if ((_fixture.CollisionCategories & other.CollidesWith) == 0 || (other.CollisionCategories & _fixture.CollidesWith) == 0)
        {
            return true;
        }
        if (!oc.Participating)
        {
            return true;
        }
        body.GetTransform(out var xfOther);
        var shape = other.Shape;
        for (int j = 0; j < shape.ChildCount; j++)
        {
            if (ShapeOverlap.Test(_fixture.Shape, _child, ref _xf, shape, j, ref xfOther))
            {
                _contacts.MarkOverlap(_trigger, oc, _step);
                break;
            }
        }
        return true;
    }
}
