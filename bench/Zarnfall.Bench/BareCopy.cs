using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Zarnfall.Runtime.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnfall.Bench;

/// <summary>
/// A bare engine world holding a copy of another world's bodies as they are at one moment: shapes,
/// filters, materials, poses and velocities. Stepping it does by hand what the game asks of its bodies
/// each step, and nothing more: kinematic bodies keep sinking at the tiles' speed (those awake in the
/// game stay awake, as the game keeps its tiles awake whatever their speed), and a moving body that touched something gets its speed back
/// (the balls' rule). The engine pairs what the game's engine pairs: not the triggers of non-dynamic
/// bodies with dynamic ones, whose overlaps the game finds itself (that scan is counted in its step),
/// unless <c>engineTriggers</c> leaves those to the engine too, as a plain user of it would.
/// </summary>
internal sealed class BareCopy
{
    private readonly World _world;
    private readonly List<Body> _kinematic = new();
    private readonly List<Body> _moved = new();
    private readonly List<Body> _hit = new(128);
    private readonly Dictionary<Body, float> _speeds = new();
    private readonly AVec _sink;

    public BareCopy(World source, float sinkSpeed, bool engineTriggers = false)
    {
        _world = new World(source.Gravity);
        _world.ContactManager.BeginContact = OnBegin;
        if (!engineTriggers)
        {
            _world.ContactManager.ContactFilter = TriggerScanner.Pairs;
        }
        _sink = new AVec(0f, -sinkSpeed);
        foreach (var b in source.BodyList)
        {
            Copy(b);
        }
    }

    public int Bodies => _world.BodyList.Count;

    public int MovingBodies => _speeds.Count;

    public void Step(float dt)
    {
        for (int i = 0; i < _kinematic.Count; i++)
        {
            _kinematic[i].LinearVelocity = _sink;
        }
        // Setting a zero velocity wakes nothing: held still, the copies' tiles would fall asleep.
        for (int i = 0; i < _moved.Count; i++)
        {
            _moved[i].Awake = true;
        }
        _world.Step(dt);
        for (int i = 0; i < _hit.Count; i++)
        {
            var b = _hit[i];
            var v = b.LinearVelocity;
            float l = v.Length();
            if (l > 1e-4f)
            {
                b.LinearVelocity = v * (_speeds[b] / l);
            }
        }
        _hit.Clear();
    }

    private void Copy(Body from)
    {
        var to = _world.CreateBody(from.Position, from.Rotation, from.BodyType);
        to.IsBullet = from.IsBullet;
        to.FixedRotation = from.FixedRotation;
        to.IgnoreGravity = from.IgnoreGravity;
        to.LinearDamping = from.LinearDamping;
        to.AngularDamping = from.AngularDamping;
        foreach (var f in from.FixtureList)
        {
            var copy = to.CreateFixture(f.Shape.Clone());
            copy.IsSensor = f.IsSensor;
            copy.Friction = f.Friction;
            copy.Restitution = f.Restitution;
            copy.CollisionCategories = f.CollisionCategories;
            copy.CollidesWith = f.CollidesWith;
            copy.CollisionGroup = f.CollisionGroup;
        }
        to.LinearVelocity = from.LinearVelocity;
        to.AngularVelocity = from.AngularVelocity;
        to.Enabled = from.Enabled;
        if (from.BodyType == BodyType.Kinematic)
        {
            _kinematic.Add(to);
            // The game's tiles never sleep, even at a creep of zero.
            if (from.Enabled && from.Awake)
            {
                _moved.Add(to);
            }
        }
        else if (from.BodyType == BodyType.Dynamic)
        {
            _speeds[to] = from.LinearVelocity.Length();
        }
    }

    private bool OnBegin(Contact c)
    {
        if (!c.FixtureA.IsSensor && !c.FixtureB.IsSensor)
        {
            if (c.FixtureA.Body.BodyType == BodyType.Dynamic)
            {
                _hit.Add(c.FixtureA.Body);
            }
            if (c.FixtureB.Body.BodyType == BodyType.Dynamic)
            {
                _hit.Add(c.FixtureB.Body);
            }
        }
        return true;
    }
}
