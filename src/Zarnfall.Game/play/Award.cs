using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Play;

/// <summary>
/// A bonus carried by a tile and handed over when the tile breaks. Durations and amounts come from
/// <see cref="value"/> and <see cref="value2"/>. The field's own awards (time freeze, currency) work
/// here; the cannon's (balls, multiplied damage, free shots) act once a ball stock takes them.
/// </summary>
public sealed class Award : Behaviour
{
    public AwardType type = AwardType.Ball;

    /// <summary>Seconds for TimeFeeze, MultiDamage and UltiBalls; currency (whole part) for Gem.</summary>
    public float value;

    /// <summary>UltiBalls: seconds between two free shots.</summary>
    public float value2;

    /// <summary>The ball a ball award gives and UltiBalls shoots.</summary>
    public ObjectTemplate? itemTemplate;

    /// <summary>What the award shows on its tile.</summary>
    public GameObject? visiblePart;

    public Color pwpColor = Color.White;

    /// <summary>Gem: world position the award flies to when collected.</summary>
    public Vector3 moveToPos;

    /// <summary>Gem: scale reached during that flight.</summary>
    public Vector3 scaleToSiz;

    /// <summary>Gem: seconds of the flight.</summary>
    public float moveInTime = 2.0f;

    /// <summary>The tile that carries the award.</summary>
    public Tile? parentTile;

    /// <summary>Hands the award over (the carrying tile has detached it).</summary>
    public void GiveAward()
    {
        switch (type)
        {
            case AwardType.Ball:
            case AwardType.FireBall:
            case AwardType.SnowBall:
            case AwardType.SuperBall:
                HandBallToStock();
                Destroy(GameObject);
                ClearCarrier();
                visiblePart?.SetActive(false);
                break;
            case AwardType.TimeFeeze:
                ClearCarrier();
                TileManager.inst?.Freeze(true);
                Invoke(nameof(Freeze_Deactive), value);
                visiblePart?.SetActive(false);
                break;
            case AwardType.MultiDamage:
                ClearCarrier();
                Invoke(nameof(MultiDamage_Deactive), value);
                visiblePart?.SetActive(false);
                break;
            case AwardType.UltiBalls:
                ClearCarrier();
                Destroy(GameObject, value);
                visiblePart?.SetActive(false);
                break;
            case AwardType.Gem:
                ClearCarrier();
                Transform.SetParent(null, true);
                visiblePart?.SetActive(true);
                FlyToCounter();
                break;
            default:
                visiblePart?.SetActive(false);
                break;
        }
    }

    public void Freeze_Deactive()
    {
        TileManager.inst?.Freeze(false);
        Destroy(GameObject);
    }

    public void MultiDamage_Deactive() => Destroy(GameObject);

    /// <summary>Gem: adds the whole part of the value to the current currency.</summary>
    private void Collect()
    {
        string key = GameManager.GV_CurCoin;
        Util_GlobalValues.Set_Value_SavedInClassic(key, Util_GlobalValues.GetInt(key) + (int)value);
        Destroy(GameObject);
    }

    private void ClearCarrier()
    {
        if (parentTile is not null)
        {
            parentTile.award = null;
        }
    }

    /// <summary>A copy of the award's ball (the stock's own ball when the award names none) goes into the stock.</summary>
    private void HandBallToStock()
    {
        var stock = Zarnfall.Cannon.BallManager.inst;
        var template = itemTemplate ?? stock?.ballTemplate;
        if (stock is null || template is null)
        {
            Log.Info($"{type} award: no ball stock in this scene to take the ball.", this);
            return;
        }
        stock.AddBall(template.Instantiate());
    }

    /// <summary>Four turns about the vertical axis while the gem flies to the currency counter.</summary>
    private static readonly Vector3 GemTurns = new(0f, 1440f, 0f);

    private void FlyToCounter()
    {
        Transform.TweenMove(moveToPos, moveInTime);
        Transform.TweenRotate(GemTurns, moveInTime);
        Transform.TweenScale(scaleToSiz, moveInTime);
        Tweens.DelayedCall(moveInTime, Collect, GameObject);
    }
}
