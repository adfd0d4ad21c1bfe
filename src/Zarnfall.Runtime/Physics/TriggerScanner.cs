using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// The engine only pairs fixtures when one body is dynamic, but kinematic tiles must still enter a static
/// trigger, and a kinematic or static trigger must still see kinematic and static colliders. After each
/// step this queries the broad phase around every trigger on a non-dynamic body and tests the candidates
/// exactly, marking each overlapping pair in the contact tracker.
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

    public TriggerScanner(World world, ContactTracker contacts)
    {
        _world = world;
        _contacts = contacts;
        _onCandidate = OnCandidate;
    }

    public void Scan(SlotList<Collider2D> triggers, long step)
    {
        _step = step;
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
        if (ReferenceEquals(body, _fixture.Body) || body.BodyType == BodyType.Dynamic || other.Tag is not Collider2D oc)
        {
            return true;
        }
        // Two triggers on non-dynamic bodies see each other twice; the lower id does the work.
        if (other.IsSensor && oc.Id < _trigger.Id)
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
