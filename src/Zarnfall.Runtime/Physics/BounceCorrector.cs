using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// The engine treats any impact slower than 1 unit/s along the normal as inelastic (a constant we cannot
/// change), so a fully bouncy ball meeting a wall at a grazing angle would slide along it for ever. For
/// contacts whose mixed bounciness is 1 we remember the approach velocity when the contact begins and,
/// after the step, mirror the normal part ourselves wherever the solver did not.
/// </summary>
internal sealed class BounceCorrector
{
    private const float FullBounce = 0.999f;

    private readonly List<Candidate> _candidates = new();

    public int Corrected { get; private set; }

    /// <summary>Called from the engine's begin-contact callback, before the solver runs.</summary>
    public void Consider(Contact contact)
    {
        if (contact.Restitution < FullBounce)
        {
            return;
        }
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        bool aDynamic = fa.Body.BodyType == BodyType.Dynamic;
        bool bDynamic = fb.Body.BodyType == BodyType.Dynamic;
        if (aDynamic == bDynamic)
        {
            return;
        }
        var mover = aDynamic ? fa.Body : fb.Body;
        var other = aDynamic ? fb.Body : fa.Body;
        _candidates.Add(new Candidate(contact, fa, fb, mover, aDynamic, mover.LinearVelocity, other.LinearVelocity));
    }

    public void Apply()
    {
        for (int i = 0; i < _candidates.Count; i++)
        {
            Correct(_candidates[i]);
        }
        _candidates.Clear();
    }

    private void Correct(in Candidate c)
    {
        var contact = c.Contact;
        // The engine may have recycled the contact within the step: only trust it if it is unchanged.
        if (!ReferenceEquals(contact.FixtureA, c.FixtureA) || !ReferenceEquals(contact.FixtureB, c.FixtureB)
            || !contact.IsTouching || !c.Mover.Enabled)
        {
            return;
        }
        contact.GetWorldManifold(out var n, out _);
        // Normal from the other body towards the moving one.
        var normal = c.MoverIsA ? new AVec(-n.X, -n.Y) : n;
        var before = c.MoverVelocity - c.OtherVelocity;
        float approach = before.X * normal.X + before.Y * normal.Y;
        if (approach >= -1e-4f)
        {
            return;
        }
        var after = c.Mover.LinearVelocity - c.OtherVelocity;
        float leaving = after.X * normal.X + after.Y * normal.Y;
        if (leaving >= -0.5f * approach)
        {
            return;
        }
        // Keep what the solver did along the surface, mirror the approach along the normal.
        var tangent = after - normal * leaving;
        c.Mover.LinearVelocity = c.OtherVelocity + tangent - normal * approach;
        Corrected++;
    }

    private readonly record struct Candidate(
        Contact Contact, Fixture FixtureA, Fixture FixtureB, Body Mover, bool MoverIsA, AVec MoverVelocity, AVec OtherVelocity);
}
