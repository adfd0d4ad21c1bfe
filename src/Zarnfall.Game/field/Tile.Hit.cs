using System.Numerics;
using Zarnfall.Online;
using Zarnfall.Play;

namespace Zarnfall.Field;

/// <summary>Hits, burning and breaking.</summary>
public sealed partial class Tile
{
    /// <summary>Seconds the hit effects stay before the bodies are restored.</summary>
    private const float HitEffectTime = 0.25f;

    /// <summary>Takes <paramref name="damage"/> off the number (all of it is scored); breaks at zero.</summary>
    public void OnHit(int damage, DamageType type)
    {
        if (!isAlive)
        {
            return;
        }
        TileManager.inst?.OnTileHit(damage);
        int rest = healthValue - damage;
        if (rest > 0)
        {
            Heath = rest;
            PlayHitEffect(damage, type);
        }
        else
        {
            Break();
        }
    }

    /// <summary>Burn tick, every 0.1 s while burning; only a lethal tick scores.</summary>
    public void OnFire()
    {
        if (healthValue - fireDamage <= 0)
        {
            OnHit(fireDamage, DamageType.Hit);
        }
        else
        {
            Heath = healthValue - fireDamage;
        }
    }

    /// <summary>Ends the burn (5 s after the latest fire hit) and every tick series with it.</summary>
    public void FireStop()
    {
        isOnFire = false;
        CancelInvoke(nameof(OnFire));
        if (hitEffect == EffectType.EffectOnly)
        {
            body_Main?.SetActive(true);
        }
        body_Effect?.SetActive(false);
    }

    private void PlayHitEffect(int damage, DamageType type)
    {
        switch (hitEffect)
        {
            case EffectType.Expand:
                PlayExpand();
                break;
            case EffectType.EffectOnly:
                body_Main?.SetActive(false);
                body_Effect?.SetActive(true);
                IgniteOrRestore(damage, type);
                break;
            case EffectType.ToggleEffect:
                body_Effect?.SetActive(true);
                IgniteOrRestore(damage, type);
                break;
        }
    }

    private void IgniteOrRestore(int damage, DamageType type)
    {
        if (type == DamageType.Fire)
        {
            Ignite(damage);
        }
        else if (!isOnFire)
        {
            RestoreBodiesLater(HitEffectTime);
        }
    }

    private void Ignite(int damage)
    {
        if (!isOnFire)
        {
            BoosterStats.Current.TilesSetBurning++;
        }
        CancelInvoke(nameof(FireStop));
        // Earlier tick series are left running on purpose: each fire hit during a burn adds one.
        InvokeRepeating(nameof(OnFire), 0.1f, 0.1f);
        Invoke(nameof(FireStop), 5f);
        fireDamage = damage;
        isOnFire = true;
    }

    private void RestoreBodies()
    {
        if (hitEffect == EffectType.EffectOnly)
        {
            body_Main?.SetActive(true);
        }
        body_Effect?.SetActive(false);
    }

    private void Break()
    {
        GameObject.Layer = BreakingLayer;
        isAlive = false;
        // Nothing meets a breaking tile, and a shrinking collider would rebuild its shapes every step.
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }
        var t = theme ?? ThemeManager.inst?.GetCurrentTheme();
        if (t is Theme th && th.tileExplosions.Length > 0)
        {
            Burst(th.tileExplosions[0]);
        }
        healthLevel = -1;
        GameAchievements.TileBroken();
        if (award is { IsAlive: true } a)
        {
            a.Transform.SetParent(null, true);
            a.GiveAward();
        }
        ShrinkAway(originPool);
    }
}
