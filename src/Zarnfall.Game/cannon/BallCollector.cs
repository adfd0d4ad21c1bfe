using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Cannon;

/// <summary>A funnel: pushes every ball inside its trigger area towards its own centre.</summary>
public sealed class BallCollector : Behaviour
{
    /// <summary>Impulse applied to a ball every physics step it stays inside.</summary>
    public const float Pull = 10f;

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!other.CompareTag(Tags.Ball) || other.AttachedRigidbody is not Rigidbody2D body)
        {
            return;
        }
        var d = Transform.Position - other.Transform.Position;
        var dir = new Vector2(d.X, d.Y);
        float len = dir.Length();
        if (len > 1e-6f)
        {
            body.AddImpulse(dir / len * Pull);
        }
    }
}
