using System.Numerics;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// The per-step work on one body: transform to body before the step, MovePosition targets as one
/// step's velocity, and body to transform after it. Pose versions let untouched bodies skip the sync.
/// </summary>
internal static class BodySync
{
    /// <summary>Creates the engine body of <paramref name="rb"/> (disabled until it is enabled) with its settings.</summary>
    public static Body CreateBody(Rigidbody2D rb, PhysicsWorld2D world)
    {
        var t = rb.Transform;
        var p = t.Position;
        var body = world.Aether.CreateBody(new AVec(p.X, p.Y), PhysicsMath.PlaneAngle(t.Rotation), ToEngine(rb.BodyType));
        body.Tag = rb;
        body.Enabled = false;
        body.LinearVelocity = PhysicsMath.ToA(rb.Velocity);
        body.AngularVelocity = rb.AngularVelocity * PhysicsMath.DegToRad;
        body.LinearDamping = rb.LinearDamping;
        body.AngularDamping = rb.AngularDamping;
        body.IsBullet = rb.IsBullet;
        body.FixedRotation = rb.FixedRotation;
        body.SleepingAllowed = rb.SleepingAllowed;
        // Gravity is ours (per-body scale), so the engine's world gravity stays zero and unused.
        body.IgnoreGravity = true;
        return body;
    }

    public static BodyType ToEngine(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    /// <summary>Turns pending MovePosition/MoveRotation targets into this step's velocities.</summary>
    public static void BeginStep(Rigidbody2D rb, Body body, float invDt)
    {
        if (!rb.HasMoveTarget && !rb.HasRotationTarget)
        {
            return;
        }
        if (rb.BodyType != RigidbodyType2D.Static)
        {
            if (rb.HasMoveTarget)
            {
                rb.SavedVelocity = body.LinearVelocity;
                body.LinearVelocity = (rb.MoveTarget - body.Position) * invDt;
                rb.DrivenLinear = true;
            }
            if (rb.HasRotationTarget)
            {
                rb.SavedAngularVelocity = body.AngularVelocity;
                body.AngularVelocity = PhysicsMath.AngleDelta(body.Rotation, rb.RotationTarget) * invDt;
                rb.DrivenAngular = true;
            }
            body.Awake = true;
        }
        rb.HasMoveTarget = false;
        rb.HasRotationTarget = false;
    }

    /// <summary>Gives back the velocity a MovePosition replaced for one step.</summary>
    public static void EndStep(Rigidbody2D rb)
    {
        if (rb.DrivenLinear)
        {
            rb.Body!.LinearVelocity = rb.SavedVelocity;
            rb.DrivenLinear = false;
        }
        if (rb.DrivenAngular)
        {
            rb.Body!.AngularVelocity = rb.SavedAngularVelocity;
            rb.DrivenAngular = false;
        }
    }

    /// <summary>Teleports the body when code moved the transform since the last sync.</summary>
    public static void SyncFromTransform(Rigidbody2D rb)
    {
        if (rb.Body is null)
        {
            return;
        }
        var t = rb.Transform;
        if (t.PoseVersion != rb.SeenPoseVersion)
        {
            rb.SeenPoseVersion = t.PoseVersion;
            var p = t.Position;
            var pos = new AVec(p.X, p.Y);
            float angle = PhysicsMath.PlaneAngle(t.Rotation);
            if (!PhysicsMath.Near(pos, rb.WrittenPosition) || !PhysicsMath.Near(PhysicsMath.AngleDelta(rb.WrittenAngle, angle), 0f))
            {
                rb.Body.SetTransform(pos, angle);
                rb.WrittenPosition = pos;
                rb.WrittenAngle = angle;
            }
        }
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            int v = c.Transform.PoseVersion;
            if (v != c.SeenPoseVersion)
            {
                c.SeenPoseVersion = v;
                c.CheckFrame();
            }
        }
    }

    /// <summary>Copies the body's pose to the transform after a step.</summary>
    public static void WriteBack(Rigidbody2D rb)
    {
        var body = rb.Body!;
        var pos = body.Position;
        float angle = body.Rotation;
        bool moved = pos.X != rb.WrittenPosition.X || pos.Y != rb.WrittenPosition.Y;
        bool turned = !rb.FixedRotation && angle != rb.WrittenAngle;
        if (!moved && !turned)
        {
            return;
        }
        var t = rb.Transform;
        // Its own transform and colliders hear of this move, which needs no sync (bodies under it still do).
        rb.WritingBack = true;
        if (moved)
        {
            if (t.Parent is null)
            {
                t.LocalPosition = new Vector3(pos.X, pos.Y, t.LocalPosition.Z);
            }
            else
            {
                t.Position = new Vector3(pos.X, pos.Y, t.Position.Z);
            }
            rb.WrittenPosition = pos;
        }
        if (turned)
        {
            t.Rotation = PhysicsMath.FromPlaneAngle(angle);
            rb.WrittenAngle = angle;
        }
        rb.WritingBack = false;
        int version = t.PoseVersion;
        rb.SeenPoseVersion = version;
        // A lone collider on the body's own transform has its version: no walk through the list to it.
        if (rb.OwnCollider is { } own)
        {
            own.SeenPoseVersion = version;
            return;
        }
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            rb.Colliders[i].SeenPoseVersion = rb.Colliders[i].Transform.PoseVersion;
        }
    }
}
