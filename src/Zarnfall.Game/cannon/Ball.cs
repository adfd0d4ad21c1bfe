using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Cannon;

/// <summary>
/// One projectile: it keeps a constant speed through every bounce and deals its damage to each tile it
/// touches. Temporary balls expire some seconds after they were stocked; limited-use balls after a
/// number of returns.
/// </summary>
public sealed class Ball : Behaviour
{
    public int hitValue = 1;

    /// <summary>This ball's own damage factor; raised by surplus balls over the cap, never lowered.</summary>
    public int localHitMultiplier = 1;

    public Rigidbody2D? rb;

    public TrailRenderer? tr;

    /// <summary>The speed the ball keeps; set through <see cref="Velocity"/>.</summary>
    public float speed = 10f;

    public DamageType damageType = DamageType.Hit;

    /// <summary>Raised each time the ball is fired.</summary>
    public GameEvent onShootEvent = new();

    public bool isActivated;

    public bool isTempLifeBall;

    /// <summary>Seconds a temporary ball lives after it was stocked.</summary>
    public float tempLife = 6f;

    /// <summary>Game time at which a temporary ball was stocked.</summary>
    public float lastTime;

    public bool isLimitedUse;

    /// <summary>Its shapes at the power award's size are made and kept (see <see cref="BallManager.GetBall"/>).</summary>
    internal bool powerShapesKept;

    /// <summary>Returns left for a limited-use ball.</summary>
    public int useLimit;

    /// <summary>A global damage factor shared by all balls (the multi-damage award sets 5).</summary>
    public static float hitMultiplier
    {
        get => Shared.hitMultiplier;
        set => Shared.hitMultiplier = value;
    }

    /// <summary>Neither temporary nor limited-use: counts towards the ball count and takes surplus damage.</summary>
    public bool IsPermanent => !isTempLifeBall && !isLimitedUse;

    /// <summary>A path within this many degrees of the horizontal counts as stalling.</summary>
    public const float StallAngle = 8f;

    /// <summary>Wall bounces on a stalling path allowed before the guard turns the ball.</summary>
    public const int StallBounces = 3;

    /// <summary>Degrees the guard turns a stalling ball away from the horizontal at each further wall bounce.</summary>
    public const float StallTurn = 5f;

    private static readonly float SinStallAngle = MathF.Sin(StallAngle * MathF.PI / 180f);

    /// <summary>Wall bounces in a row on a stalling path.</summary>
    private int _shallowBounces;

    /// <summary>Game time the ball was last fired or last touched a tile (how long it has flown without effect).</summary>
    public float TileFreeSince { get; private set; }

    public Vector2 Velocity
    {
        get => rb is not null ? rb.Velocity : Vector2.Zero;
        set
        {
            _shallowBounces = 0;
            TileFreeSince = Runtime.Timing.Time.Elapsed;
            speed = value.Length();
            if (rb is not null)
            {
                rb.Velocity = value;
            }
        }
    }

    private static SharedState Shared => RunLong<SharedState>.Get();

    /// <summary>The shelf that made this ball and takes it back when it leaves; null for the stock's own balls.</summary>
    internal BallShelf? shelf;

    /// <summary>The template this ball was copied from, its kind on the shelf.</summary>
    internal ObjectTemplate? shelfTemplate;

    private (int Mult, bool Limited, int Uses, bool Temp, float Life) _fresh;

    /// <summary>Remembers the state the template gave this ball, which a reused copy starts from again.</summary>
    internal void KeepFresh() => _fresh = (localHitMultiplier, isLimitedUse, useLimit, isTempLifeBall, tempLife);

    /// <summary>Back to the state of a new copy: nothing of its last flight stays with it.</summary>
    internal void ResetFresh()
    {
        (localHitMultiplier, isLimitedUse, useLimit, isTempLifeBall, tempLife) = _fresh;
        isActivated = false;
        lastTime = 0f;
        _shallowBounces = 0;
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = Quaternion.Identity;
        if (rb is not null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
            rb.IsKinematic = false;
        }
        tr?.Clear();
    }

    protected override void Start()
    {
        if (Util_GlobalValues.Get_Value(GameManager.GV_UPGRADE_BALLDAMAGE_AMT) is int damage)
        {
            hitValue = damage;
        }
    }

    public void Add_LocalHitMultiplier(int value) => localHitMultiplier += value;

    /// <summary>With true the ball is destroyed the next time it returns to the stock.</summary>
    public void Set_LastUse(bool state)
    {
        isLimitedUse = state;
        useLimit = 1;
    }

    public void Activate()
    {
        if (!isActivated)
        {
            isActivated = true;
        }
    }

    /// <summary>Damage of one contact with the current multipliers.</summary>
    public int Damage => BallStockRules.Damage(hitValue, hitMultiplier, localHitMultiplier);

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.OtherRigidbody is Rigidbody2D body ? body.GameObject : collision.GameObject;
        bool hitTile = false;
        if (other.IsAlive && other.TryGetComponent(out Tile tile))
        {
            tile.OnHit(Damage, damageType);
            hitTile = true;
        }
        KeepSpeed();
        if (hitTile)
        {
            _shallowBounces = 0;
            TileFreeSince = Runtime.Timing.Time.Elapsed;
        }
        else
        {
            GuardStall();
        }
    }

    /// <summary>
    /// A ball bouncing between the side walls almost horizontally would take many seconds to come
    /// back; after a few such wall bounces each further one turns it a little further from the
    /// horizontal (up stays up, down stays down), at the same speed.
    /// </summary>
    private void GuardStall()
    {
        if (rb is null)
        {
            return;
        }
        var v = rb.Velocity;
        float len = v.Length();
        if (len < 1e-5f)
        {
            return;
        }
        float sin = MathF.Abs(v.Y) / len;
        if (sin >= SinStallAngle)
        {
            _shallowBounces = 0;
            return;
        }
        if (++_shallowBounces <= StallBounces)
        {
            return;
        }
        float angle = MathF.Asin(sin) + StallTurn * MathF.PI / 180f;
        float up = v.Y > 0f ? 1f : -1f;
        float across = v.X >= 0f ? 1f : -1f;
        rb.Velocity = new Vector2(across * MathF.Cos(angle) * len, up * MathF.Sin(angle) * len);
    }

    /// <summary>Keeps the direction the bounce produced at exactly <see cref="speed"/>.</summary>
    private void KeepSpeed()
    {
        if (rb is null)
        {
            return;
        }
        var v = rb.Velocity;
        float len = v.Length();
        if (len > 1e-5f)
        {
            rb.Velocity = v * (speed / len);
        }
    }

    private sealed class SharedState
    {
        public float hitMultiplier = 1f;
    }
}
