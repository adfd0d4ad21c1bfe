/*
 * Sweeps an unrotating polygon along a line and reports the earliest fixture it meets. Prepare
 * stores the cast in fields, and Run queries the world with the box around the whole sweep. Each
 * fixture found goes to OnCandidate, which keeps the smallest fraction of the distance, and
 * MakeHit then turns the winner into contact data. Since the fields carry one cast at a time,
 * every Run needs its own Prepare before it, and casts must not overlap.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;
using Sweep = nkast.Aether.Physics2D.Common.Sweep;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Sweeps a box along a straight line and finds the first collider it would touch: broad-phase
/// candidates around the swept area, then the engine's time-of-impact solver per candidate.
/// </summary>
internal sealed class BoxCaster
{
    private readonly World _world;
    private readonly QueryReportFixtureDelegate _onCandidate;
    private readonly TOIInput _toi = new();
    private PolygonShape _shape = null!;
    private EngineTransform _start;
    private AVec _dir;
    private float _distance;
    private int _mask;
    private bool _hitTriggers;
    /// <summary>
    /// Fraction of the cast distance, from 0 at the start to 1 at the end.
    /// </summary>
    private float _bestT;
    private Fixture? _bestFixture;
    private int _bestChild;

    public BoxCaster(World world)
    {
        _world = world;
        // One delegate is kept for all casts, so a query does not allocate a new one.
        _onCandidate = OnCandidate;
    }

    public void Prepare(PolygonShape shape, EngineTransform start, AVec dir, float distance, int mask, bool hitTriggers)
    {
        _shape = shape;
        _start = start;
        _dir = dir;
        _distance = distance;
        _mask = mask;
        _hitTriggers = hitTriggers;
    }

    public RaycastHit2D Run()
    {
        // Only a smaller fraction wins, so a touch exactly at the full distance is no hit.
        _bestT = 1f;
        _bestFixture = null;
        var end = new EngineTransform(_start.p + _dir * _distance, _start.q);
        _shape.ComputeAABB(out var a, ref _start, 0);
        _shape.ComputeAABB(out var b, ref end, 0);
        // The angle stays fixed, so the boxes at both ends together enclose every position between
        // them.
        a.Combine(ref b);
        _world.QueryAABB(_onCandidate, ref a);
        var hit = _bestFixture is null ? default : MakeHit(_bestFixture, _bestChild, _bestT);
        _bestFixture = null;
        _shape = null!;
        return hit;
    }

    private bool OnCandidate(Fixture f)
    {
        // MakeHit casts the tag without checking, so other tags must be dropped here. Layer 3
        // passes when the mask has bit 8.
        if (f.Tag is not Collider2D c || (!_hitTriggers && f.IsSensor) || (_mask & (1 << c.GameObject.Layer)) == 0)
        {
            // True keeps the query going; a nearer fixture may still come.
            return true;
        }
        f.Body.GetTransform(out var xf);
        var other = f.Shape;
        for (int j = 0; j < other.ChildCount; j++)
        {
            float t;
            // The cast box is never resized (a new size is a new shape), so its cached proxy holds.
            if (ShapeOverlap.Test(_shape, 0, ref _start, other, j, ref xf))
            {
                t = 0f;
            }
            else
            {
                t = TimeOfImpact(other, j, ref xf);
            }
            if (t < _bestT || (t == 0f && _bestFixture is null))
            {
                _bestT = t;
                _bestFixture = f;
                _bestChild = j;
            }
        }
        return true;
    }

    private float TimeOfImpact(Shape other, int child, ref EngineTransform xf)
    {
        var input = _toi;
        input.ProxyA = ShapeOverlap.ProxyOf(_shape, 0);
        input.ProxyB = ShapeOverlap.ProxyOf(other, child);
        float angle = _start.q.Phase;
        input.SweepA = new Sweep { LocalCenter = AVec.Zero, C0 = _start.p, C = _start.p + _dir * _distance, A0 = angle, A = angle, Alpha0 = 0f };
        float otherAngle = xf.q.Phase;
        input.SweepB = new Sweep { LocalCenter = AVec.Zero, C0 = xf.p, C = xf.p, A0 = otherAngle, A = otherAngle, Alpha0 = 0f };
        // Impacts later than the best so far cannot win, so the search ends there.
        input.TMax = _bestT;
        nkast.Aether.Physics2D.Collision.TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        // MaxValue loses every comparison, so a miss never replaces a hit.
        return output.State == TOIOutputState.Touching ? output.T : float.MaxValue;
    }

    private RaycastHit2D MakeHit(Fixture f, int child, float t)
    {
        var collider = (Collider2D)f.Tag;
        // With distance 4 and fraction 0.25 the box is placed 1 unit along a unit-length
        // direction.
        var at = new EngineTransform(_start.p + _dir * (_distance * t), _start.q);
        f.Body.GetTransform(out var xf);
        var input = new DistanceInput
        {
            ProxyA = ShapeOverlap.ProxyOf(_shape, 0),
            ProxyB = ShapeOverlap.ProxyOf(f.Shape, child),
            TransformA = at,
            TransformB = xf,
            UseRadii = false,
        };
        Distance.ComputeDistance(out var output, out _, input);
        var normal = output.PointA - output.PointB;
        float len = normal.Length();
        // Overlapping cores leave no gap to take a normal from, so it points back against the
        // cast.
        normal = len > 1e-6f ? normal * (1f / len) : -_dir;
        // The solver stops a hair short; report the point on the other shape's outer surface.
        var point = output.PointB + normal * f.Shape.Radius;
        return new RaycastHit2D(collider, PhysicsMath.ToN(point), PhysicsMath.ToN(normal), _distance * t, t);
    }
}
