using System.Collections;
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Play;

/// <summary>
/// The parts of the in-game display that are not plain value bindings: the draining power-up timer bar
/// and the game-over panel; it also opens the shop's upgrade panel from the game.
/// </summary>
public sealed class UIManager : Behaviour
{
    public GamePlayManager? gpManager;

    public GameObject? gameOverPanel;

    /// <summary>The timer bar; its local x scale shows the time left.</summary>
    public Transform? powerUpTimer;

    /// <summary>The timer bar's colour, set per award.</summary>
    public IColorTarget? powerUpRend;

    public UIText? scoreUIText;

    public UIText? bestscoreUIText;

    /// <summary>The running timer routine, or none.</summary>
    public Routine? pwpRoutine;

    public static UIManager? inst
    {
        get => Live<UIManager>.Value;
        private set => Live<UIManager>.Value = value;
    }

    protected override void Awake()
    {
        inst = this;
        _timer = new TimerBar(this);
        _timerHandle = IdleRoutine();
    }

    protected override void Start() => gpManager = GamePlayManager.inst;

    /// <summary>Shows the bar in <paramref name="col"/> and drains it over <paramref name="time"/> seconds of game time; a new call restarts it.</summary>
    public void StartPowerUpTimer(float time, Color col)
    {
        if (powerUpTimer is null)
        {
            return;
        }
        powerUpTimer.LocalScale = Vector3.One;
        if (powerUpRend is not null)
        {
            powerUpRend.Color = col;
        }
        powerUpTimer.GameObject.SetActive(true);
        if (pwpRoutine is not null)
        {
            StopRoutine(pwpRoutine);
            pwpRoutine = null;
        }
        _timer ??= new TimerBar(this);
        _timer.Reset(powerUpTimer, time);
        _timerHandle = StartRoutine(_timer, _timerHandle);
        pwpRoutine = _timerHandle;
    }

    // Every timed award and booster restarts the bar: one routine and handle, kept.
    private TimerBar? _timer;
    private Routine? _timerHandle;

    /// <summary>Pauses the game and shows the game-over panel.</summary>
    public void OnGameOver()
    {
        gpManager?.PauseGame(true);
        UIPanel.Show(gameOverPanel);
    }

    public void OnGameRevive() => UIPanel.Hide(gameOverPanel);

    /// <summary>Opens or closes the shop's upgrade panel.</summary>
    public void UI_ShowUpgade(bool status)
    {
        if (Screen_Global.inst is not Screen_Global shop)
        {
            Log.Warning("No shop in this run: the upgrade panel cannot open.", this);
            return;
        }
        shop.UI_Show_Upgrade(status);
    }

    /// <summary>
    /// Drains the bar over its time, one step a frame, then empties it, waits a frame and hides it. It
    /// starts over each time the timer restarts.
    /// </summary>
    private sealed class TimerBar : IEnumerator
    {
        private readonly UIManager _owner;
        private Transform? _bar;
        private float _time;
        private float _t;
        private int _step;

        public TimerBar(UIManager owner) => _owner = owner;

        public object? Current => null;

        public void Reset(Transform bar, float time)
        {
            _bar = bar;
            _time = time;
            _t = 0f;
            _step = 0;
        }

        public bool MoveNext()
        {
            var bar = _bar!;
            switch (_step)
            {
                case 0:
                    bar.LocalScale = Vector3.One;
                    _step = 1;
                    return Drain(bar);
                case 1:
                    return Drain(bar);
                case 2:
                    _step = 3;
                    _owner.pwpRoutine = null;
                    bar.GameObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        private bool Drain(Transform bar)
        {
            if (_t < _time)
            {
                bar.LocalScale = new Vector3(1f - _t / _time, 1f, 1f);
                _t += Time.DeltaTime;
                return true;
            }
            bar.LocalScale = Vector3.Zero;
            _step = 2;
            return true;
        }

        void IEnumerator.Reset() => _step = 0;
    }
}
