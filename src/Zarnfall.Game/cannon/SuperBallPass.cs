using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Cannon;

/// <summary>
/// A ball that flies through tiles instead of bouncing off them: its solid body meets only walls, and a
/// trigger around it deals the ball's damage to every live tile it enters.
/// </summary>
public sealed class SuperBallPass : Behaviour
{
    public Ball? ball;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (ball is null || !other.CompareTag(Tags.Tile))
        {
            return;
        }
        var go = other.AttachedRigidbody is { } rb ? rb.GameObject : other.GameObject;
        if (go.TryGetComponent(out Tile tile) && tile.isAlive)
        {
            BoosterStats.Current.SuperBallHits++;
            tile.OnHit(ball.Damage, ball.damageType);
        }
    }
}
