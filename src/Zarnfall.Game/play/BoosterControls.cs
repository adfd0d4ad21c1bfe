using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Play;

/// <summary>
/// The four booster controls of a game: a tap (or keys 1 to 4) accounts one use through
/// <see cref="GamePlayManager.Activate_Booster"/> and starts the booster: super or fire balls into the
/// stock, the laser, or the tesla coil, each for its own time. A control is usable only while its
/// stock is above zero, its booster is not running and the game is in play. Everything a booster
/// started ends when the game ends.
/// </summary>
public sealed class BoosterControls : Behaviour
{
    /// <summary>The boosters in the order of their controls and keys.</summary>
    public static readonly BoosterType[] Order = { BoosterType.SuperBall, BoosterType.FireBall, BoosterType.Lazer, BoosterType.Tesla };


    /// <summary>A controller's face buttons use the boosters in <see cref="Order"/>: lower, right, left, upper.</summary>
    public static readonly GamepadButton[] PadButtons = { GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North };

    public GamePlayManager? gpManager;
    public BallLauncher? launcher;
    public BallManager? stock;

    /// <summary>The coil, hidden until the tesla booster switches it on.</summary>
    public GameObject? teslaCoil;

    public ObjectTemplate? superBallTemplate;
    public ObjectTemplate? fireBallTemplate;

    /// <summary>Balls a super-ball or fire-ball booster hands to the stock.</summary>
    public int superBallCount = 3;
    public int fireBallCount = 6;

    /// <summary>Seconds each booster runs, in <see cref="Order"/>.</summary>
    public float[] durations = { 8f, 8f, 6f, 8f };

    /// <summary>Colour of the power-up timer bar while each booster runs, in <see cref="Order"/>.</summary>
    public Color[] colors = { Color.White, Color.White, Color.White, Color.White };

    /// <summary>The controls, in <see cref="Order"/>.</summary>
    public UIButton?[] buttons = new UIButton?[4];

    /// <summary>Optional radial fills showing the time a running booster has left, in <see cref="Order"/>.</summary>
    public UIImage?[] runningFills = new UIImage?[4];

    /// <summary>Optional line that names a booster as it starts, then fades.</summary>
    public UIText? caption;

    /// <summary>The caption's text for each booster, in <see cref="Order"/>.</summary>
    public string[] captions = { "", "", "", "" };

    private readonly float[] _remaining = new float[4];
    private readonly List<BoosterBall> _balls = new();

    public static BoosterControls? inst
    {
        get => Live<BoosterControls>.Value;
        private set => Live<BoosterControls>.Value = value;
    }

    protected override void Awake() => inst = this;

    protected override void Start()
    {
        gpManager ??= GamePlayManager.inst;
        launcher ??= BallLauncher.inst;
        stock ??= BallManager.inst;
        if (teslaCoil is not null && !teslaCoil.ActiveSelf)
        {
            // Switched on once with the field, so its body and area exist before the booster first needs them.
            teslaCoil.SetActive(true);
        }
        teslaCoil?.SetActive(false);
        if (caption is not null)
        {
            // Room for the longest caption now, not when a booster first names itself in play.
            int longest = 0;
            foreach (var c in captions)
            {
                longest = Math.Max(longest, c?.Length ?? 0);
            }
            caption.Reserve(longest);
        }
        RefreshControls();
    }

    /// <summary>True while <paramref name="type"/>'s booster runs.</summary>
    public bool IsRunning(BoosterType type) => IndexOf(type) is int i and >= 0 && _remaining[i] > 0f;

    /// <summary>Seconds of game time <paramref name="type"/>'s booster still runs (0 when it does not).</summary>
    public float Remaining(BoosterType type) => IndexOf(type) is int i and >= 0 ? _remaining[i] : 0f;

    /// <summary>
    /// Uses one booster: nothing happens (and nothing is reported) while the game is paused or over,
    /// while that booster runs, or when its stock is empty.
    /// </summary>
    public bool Use(BoosterType type)
    {
        int i = IndexOf(type);
        var gpm = gpManager ?? GamePlayManager.inst;
        if (i < 0 || gpm is null || !CanUse(gpm, i))
        {
            return false;
        }
        gpm.Activate_Booster((int)type);
        BoosterStats.Current.CountUse(type);
        _remaining[i] = MathF.Max(durations[i], 0.01f);
        Begin(type);
        UIManager.inst?.StartPowerUpTimer(durations[i], colors[i]);
        ShowCaption(i);
        RefreshControls();
        return true;
    }

    /// <summary>Control entry points for the buttons.</summary>
    public void UseSuperBall() => Use(BoosterType.SuperBall);
    public void UseFireBall() => Use(BoosterType.FireBall);
    public void UseLazer() => Use(BoosterType.Lazer);
    public void UseTesla() => Use(BoosterType.Tesla);

    /// <summary>Ends every running booster at once and takes the booster balls away (game over, leaving).</summary>
    public void StopAll()
    {
        for (int i = 0; i < Order.Length; i++)
        {
            if (_remaining[i] > 0f)
            {
                _remaining[i] = 0f;
                End(Order[i]);
            }
        }
        RemoveBoosterBalls();
        RefreshControls();
    }

    protected override void Update()
    {
        for (int i = 0; i < Order.Length; i++)
        {
            if (Input.GetKeyDown(PlayerSettings.KeyFor(KeyAction.Booster1 + i)) || Input.GetGamepadButtonDown(PadButtons[i]))
            {
                Use(Order[i]);
            }
        }
        float dt = Time.DeltaTime;
        for (int i = 0; i < Order.Length; i++)
        {
            if (_remaining[i] <= 0f)
            {
                continue;
            }
            _remaining[i] -= dt;
            if (_remaining[i] <= 0f)
            {
                _remaining[i] = 0f;
                End(Order[i]);
            }
        }
        RefreshControls();
    }

    protected override void OnDestroy()
    {
        // Leaving the scene: the laser and coil go with it, but not before they stop.
        for (int i = 0; i < Order.Length; i++)
        {
            if (_remaining[i] > 0f)
            {
                _remaining[i] = 0f;
                End(Order[i]);
            }
        }
    }

    private void ShowCaption(int i)
    {
        if (caption is null || i >= captions.Length)
        {
            return;
        }
        Tweens.Kill(caption);
        caption.Text = captions[i];
        caption.Color = colors[i].WithAlpha(1f);
        caption.GameObject.SetActive(true);
        caption.TweenAlpha(0f, 0.6f).SetDelay(1.4f);
    }

    private bool CanUse(GamePlayManager gpm, int i)
    {
        if (GamePlayManager.isPaused || gpm.IsGameOverShown || _remaining[i] > 0f)
        {
            return false;
        }
        return Stock(Order[i]) > 0;
    }

    private static int Stock(BoosterType type)
        => Util_GlobalValues.Get_Value(GamePlayManager.AmountKey(type)) is int n ? n : 0;

    private void Begin(BoosterType type)
    {
        switch (type)
        {
            case BoosterType.SuperBall:
                GiveBalls(superBallTemplate, superBallCount);
                break;
            case BoosterType.FireBall:
                GiveBalls(fireBallTemplate, fireBallCount);
                break;
            case BoosterType.Lazer:
                (launcher ?? BallLauncher.inst)?.ActivateLazer(true);
                break;
            case BoosterType.Tesla:
                teslaCoil?.SetActive(true);
                break;
        }
    }

    private void End(BoosterType type)
    {
        switch (type)
        {
            case BoosterType.Lazer:
                var l = launcher ?? BallLauncher.inst;
                if (l is not null && l.IsAlive && l.isUsingLazer)
                {
                    l.ActivateLazer(false);
                }
                break;
            case BoosterType.Tesla:
                if (teslaCoil is not null && teslaCoil.IsAlive)
                {
                    teslaCoil.SetActive(false);
                }
                break;
        }
        // Super and fire balls are temporary: they leave by themselves at their next return after their time.
    }

    private void GiveBalls(ObjectTemplate? template, int count)
    {
        var s = stock ?? BallManager.inst;
        if (template is null || s is null)
        {
            return;
        }
        for (int n = 0; n < count; n++)
        {
            s.CreateBall(template);
        }
    }

    private void RemoveBoosterBalls()
    {
        var s = stock ?? BallManager.inst;
        if (s is null || !s.IsAlive)
        {
            return;
        }
        _balls.Clear();
        s.GameObject.GetComponentsInChildren(_balls, includeInactive: true);
        foreach (var b in _balls)
        {
            if (b.GameObject.TryGetComponent(out Ball ball))
            {
                s.Discard(ball);
            }
            else
            {
                Destroy(b.GameObject);
            }
        }
        _balls.Clear();
    }

    private void RefreshControls()
    {
        for (int i = 0; i < Order.Length; i++)
        {
            bool running = _remaining[i] > 0f;
            if (i < buttons.Length && buttons[i] is UIButton b)
            {
                b.Interactable = !running && Stock(Order[i]) > 0;
            }
            if (i < runningFills.Length && runningFills[i] is UIImage fill)
            {
                if (fill.GameObject.ActiveSelf != running)
                {
                    fill.GameObject.SetActive(running);
                }
                if (running)
                {
                    fill.FillAmount = _remaining[i] / MathF.Max(durations[i], 0.01f);
                }
            }
        }
    }

    private static int IndexOf(BoosterType type) => Array.IndexOf(Order, type);
}
