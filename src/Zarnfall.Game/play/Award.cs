using System.Collections;
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Fx;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Play;

/// <summary>
/// A bonus carried by a tile and handed over when the tile breaks. Durations and amounts come from
/// <see cref="value"/> and <see cref="value2"/>: extra balls, a freeze of the field, multiplied damage,
/// a stream of free shots, or currency. The timed ones run the HUD's timer bar and a screen effect.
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

    /// <summary>Where the award goes back when done (the field's idle awards); null: it is destroyed.</summary>
    internal AwardShelf? shelf;

    internal ObjectTemplate? shelfTemplate;

    /// <summary>Multiplier of every ball's damage while a MultiDamage award runs.</summary>
    public const float PowerMultiplier = 5f;

    /// <summary>Scale of the stock's balls while a MultiDamage award runs.</summary>
    public const float PowerBallScale = 1.4f;

    /// <summary>The cannon body's turn (degrees, local) that presents a running MultiDamage or UltiBalls award.</summary>
    public const float PowerTurn = 120f;
    public const float UnlimitedTurn = 240f;

    /// <summary>Names of the screen effects the timed awards switch on.</summary>
    public const string FreezeEffect = "Freeze";
    public const string PowerEffect = "Power";
    public const string UnlimitedEffect = "Unlimited";

    protected override void Awake()
    {
        // Made with the award, not at its first use: a copy on the shelf is handed out many times a game.
        _collect = Collect;
        if (type == AwardType.TimeFeeze)
        {
            PrepareInvoke(nameof(Freeze_Deactive));
        }
        else if (type == AwardType.MultiDamage)
        {
            PrepareInvoke(nameof(MultiDamage_Deactive));
        }
        if (type == AwardType.UltiBalls)
        {
            _shots = new FreeShots(this);
            _shots.PrepareWait();
            _shotsRoutine = IdleRoutine();
        }
    }

    /// <summary>Hands the award over (the carrying tile has detached it).</summary>
    public void GiveAward()
    {
        AwardTally.Current.Count(type);
        switch (type)
        {
            case AwardType.Ball:
            case AwardType.FireBall:
            case AwardType.SnowBall:
            case AwardType.SuperBall:
                HandBallToStock();
                PutAway();
                ClearCarrier();
                visiblePart?.SetActive(false);
                break;
            case AwardType.TimeFeeze:
                ClearCarrier();
                TileManager.inst?.Freeze(true);
                Invoke(nameof(Freeze_Deactive), value);
                StartTimedEffect(FreezeEffect);
                visiblePart?.SetActive(false);
                break;
            case AwardType.MultiDamage:
                ClearCarrier();
                BallLauncher.inst?.TurnCannonBody(PowerTurn);
                PowerUpBalls(true);
                Invoke(nameof(MultiDamage_Deactive), value);
                StartTimedEffect(PowerEffect);
                visiblePart?.SetActive(false);
                break;
            case AwardType.UltiBalls:
                ClearCarrier();
                BallLauncher.inst?.TurnCannonBody(UnlimitedTurn);
                StartFreeShots();
                StartTimedEffect(UnlimitedEffect);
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
        PutAway();
    }

    public void MultiDamage_Deactive()
    {
        BallLauncher.inst?.TurnCannonBody(0f);
        PowerUpBalls(false);
        PutAway();
    }

    // An award on the shelf runs its free shots many times a game: one routine, its handle and its wait, kept.
    private FreeShots? _shots;
    private Routine? _shotsRoutine;

    /// <summary>
    /// Fires a free ball every <see cref="value2"/> seconds for <see cref="value"/> seconds (the count
    /// rounded up), then gives the cannon back its normal look and removes the award.
    /// </summary>
    public IEnumerator UnlimitedBalls() => new FreeShots(this);

    private void StartFreeShots()
    {
        if (_shotsRoutine is { IsRunning: true })
        {
            // Still shooting from an earlier hand-over: this one runs beside it, as its own routine.
            StartRoutine(new FreeShots(this));
            return;
        }
        _shots ??= new FreeShots(this);
        _shots.Reset();
        _shotsRoutine = StartRoutine(_shots, _shotsRoutine);
    }

    /// <summary>
    /// The free shots as a routine that starts over each time it is run: quick shooting on, a shot and
    /// a wait of <see cref="value2"/> seconds until <see cref="value"/> seconds are used up, one frame
    /// more, then the cannon's normal look and the award put away.
    /// </summary>
    private sealed class FreeShots : IEnumerator
    {
        private readonly Award _award;
        private WaitForSeconds? _wait;
        private float _remaining;
        private int _step;

        public FreeShots(Award award) => _award = award;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var a = _award;
            switch (_step)
            {
                case 0:
                    if (BallLauncher.inst is BallLauncher launcher)
                    {
                        launcher.canQuickShoot = true;
                    }
                    if (!(a.value2 > 0f))
                    {
                        Log.Error($"{a.type} award: seconds between free shots must be above 0, got {a.value2}.", a);
                        return Last();
                    }
                    PrepareWait();
                    _remaining = a.value;
                    _step = 1;
                    return Shoot();
                case 1:
                    return Shoot();
                case 2:
                    _step = 3;
                    Current = null;
                    if (BallLauncher.inst is BallLauncher l)
                    {
                        l.canQuickShoot = false;
                        l.TurnCannonBody(0f);
                    }
                    a.PutAway();
                    return false;
                default:
                    return false;
            }
        }

        private bool Shoot()
        {
            if (!(_remaining > 0f))
            {
                return Last();
            }
            _remaining -= _award.value2;
            _award.FireFreeShot();
            Current = _wait;
            return true;
        }

        private bool Last()
        {
            _step = 2;
            Current = null;
            return true;
        }

        /// <summary>Makes the wait between shots for the award's current interval.</summary>
        public void PrepareWait()
        {
            if (_award.value2 > 0f && (_wait is null || _wait.Seconds != _award.value2))
            {
                _wait = new WaitForSeconds(_award.value2);
            }
        }

        /// <summary>Back to the start, for the next time the award runs.</summary>
        public void Reset()
        {
            _step = 0;
            Current = null;
        }
    }

    private void StartTimedEffect(string effect)
    {
        UIManager.inst?.StartPowerUpTimer(value, pwpColor);
        Util_VisualEffects.inst?.ActivateEffect(effect);
    }

    /// <summary>
    /// The power look and damage of the stock's balls, on or off. Only the stock's balls are scaled (its
    /// funnels are children too). The ball colour lives in the material's "_Color" alone, so switching
    /// it back gives exactly the theme's ball colour.
    /// </summary>
    private static void PowerUpBalls(bool on)
    {
        Ball.hitMultiplier = on ? PowerMultiplier : 1f;
        var stock = BallManager.inst;
        if (stock is null)
        {
            return;
        }
        stock.ballMat?.SetColor(Material.ColorProperty, on ? stock.ballPowerColor : stock.ballBaseColor);
        var scale = new Vector3(on ? PowerBallScale : 1f);
        var t = stock.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.GetComponent<Ball>() is not null)
            {
                child.LocalScale = scale;
            }
        }
    }

    private void FireFreeShot()
    {
        var launcher = BallLauncher.inst;
        var stock = BallManager.inst;
        var template = itemTemplate ?? stock?.ballTemplate;
        if (launcher is null || template is null)
        {
            return;
        }
        if (stock is not null)
        {
            if (stock.shelf.Take(template) is Ball kept)
            {
                if (launcher.Shoot(kept))
                {
                    AwardTally.Current.CountFreeShot();
                    return;
                }
                stock.Discard(kept);
            }
            return;
        }
        var go = template.Instantiate();
        if (go.TryGetComponent(out Ball b) && launcher.Shoot(b))
        {
            AwardTally.Current.CountFreeShot();
            return;
        }
        Destroy(go);
    }

    /// <summary>Gem: adds the whole part of the value to the current currency.</summary>
    private void Collect()
    {
        string key = GameManager.GV_CurCoin;
        Util_GlobalValues.Set_Counter_SavedInClassic(key, Util_GlobalValues.GetInt(key) + (int)value);
        PutAway();
    }

    /// <summary>Done with: back to the field's idle awards, or destroyed when it has none.</summary>
    public void PutAway()
    {
        if (parentTile is not null && ReferenceEquals(parentTile.award, this))
        {
            parentTile.award = null;
        }
        if (shelf is not null && shelfTemplate is not null && TileManager.inst is TileManager tm && ReferenceEquals(tm.awards, shelf))
        {
            shelf.Return(this, shelfTemplate);
        }
        else
        {
            Destroy(GameObject);
        }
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
        var stock = BallManager.inst;
        var template = itemTemplate ?? stock?.ballTemplate;
        if (stock is null || template is null)
        {
            Log.Info($"{type} award: no ball stock in this scene to take the ball.", this);
            return;
        }
        stock.GiveBall(template);
    }

    /// <summary>Four turns about the vertical axis while the gem flies to the currency counter.</summary>
    private static readonly Vector3 GemTurns = new(0f, 1440f, 0f);

    // Kept: a gem on the shelf flies many times a game.
    private Action? _collect;

    private void FlyToCounter()
    {
        Transform.TweenMove(moveToPos, moveInTime);
        Transform.TweenRotate(GemTurns, moveInTime);
        Transform.TweenScale(scaleToSiz, moveInTime);
        Tweens.DelayedCall(moveInTime, _collect ??= Collect, GameObject);
    }
}
