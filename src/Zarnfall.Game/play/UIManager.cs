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

    protected override void Awake() => inst = this;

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
        pwpRoutine = StartRoutine(TimerRoutine(time));
    }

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

    private IEnumerator TimerRoutine(float time)
    {
        var bar = powerUpTimer!;
        float t = 0f;
        bar.LocalScale = Vector3.One;
        while (t < time)
        {
            bar.LocalScale = new Vector3(1f - t / time, 1f, 1f);
            t += Time.DeltaTime;
            yield return null;
        }
        bar.LocalScale = Vector3.Zero;
        yield return null;
        pwpRoutine = null;
        bar.GameObject.SetActive(false);
    }
}
