using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Cannon;

/// <summary>
/// What the coil's zaps do in this game: every tile entering the area takes electric damage, a share of
/// the health it started with (with a floor, so it counts early and late in a game). The area re-arms
/// at every discharge, so a tile that stays inside is zapped again once per discharge, and the tiles
/// already inside when the coil switches on are zapped at once.
/// </summary>
public sealed class TeslaCoilDischarge : Behaviour
{
    /// <summary>The coil's trigger area, switched off and on again at every discharge.</summary>
    public Collider2D? area;

    /// <summary>Damage per zap as a share of the tile's starting health.</summary>
    public float damageFraction = 0.34f;

    /// <summary>Least damage per zap.</summary>
    public int minDamage = 10;

    /// <summary>Seconds of game time between two discharges.</summary>
    public float pulseInterval = 1f;

    /// <summary>Raised at every discharge (the area's look pulses with it).</summary>
    public GameEvent onDischarge = new();

    private float _sincePulse;
    private bool _rearm;

    /// <summary>Damage of one zap on a tile that started with <paramref name="initialHealth"/>.</summary>
    public int ZapDamage(int initialHealth)
        => Math.Max(minDamage, (int)MathF.Round(initialHealth * damageFraction, MidpointRounding.ToEven));

    protected override void OnEnable()
    {
        _sincePulse = 0f;
        _rearm = false;
        if (area is not null)
        {
            area.Enabled = true;
        }
        onDischarge.Invoke();
    }

    protected override void Update()
    {
        if (area is null)
        {
            return;
        }
        if (_rearm)
        {
            // Back on a frame after going off: every tile inside enters again at the next physics step.
            _rearm = false;
            area.Enabled = true;
            onDischarge.Invoke();
            return;
        }
        _sincePulse += Time.DeltaTime;
        if (_sincePulse >= pulseInterval)
        {
            _sincePulse -= pulseInterval;
            area.Enabled = false;
            _rearm = true;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Tags.Tile))
        {
            return;
        }
        var go = other.AttachedRigidbody is { } rb ? rb.GameObject : other.GameObject;
        if (go.TryGetComponent(out Tile tile) && tile.isAlive)
        {
            BoosterStats.Current.CoilZaps++;
            tile.OnHit(ZapDamage(tile.initialHealth), DamageType.Electric);
        }
    }
}
