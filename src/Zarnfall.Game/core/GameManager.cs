using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Core;

/// <summary>
/// Lives for the whole run: registers every global value (reading the saved ones back), holds the game
/// mode and fills the mode-dependent values on every switch, counts launches, loads scenes for the
/// menus and flushes the preferences store whenever the app is paused, resumed or closed, and after
/// the moments a player would lose something (<see cref="RequestSave"/>).
/// </summary>
public sealed partial class GameManager : Behaviour
{
    /// <summary>Currency icon shown in Classic mode.</summary>
    public Sprite? zarn_Classic;

    /// <summary>Currency icon shown in Challenge mode.</summary>
    public Sprite? zarn_Challenge;

    public GameMode gameMode = GameMode.Classic;

    public GameMode oldGameMode = GameMode.Classic;

    /// <summary>The live game manager, or null.</summary>
    public static GameManager? inst
    {
        get => Live<GameManager>.Value;
        private set => Live<GameManager>.Value = value;
    }

    /// <summary>True in Classic mode, and when no game manager runs (a test's bare scene).</summary>
    public static bool IsClassic => inst is not GameManager gm || gm.CurGameMode == GameMode.Classic;

    /// <summary>Key of the currency in use ("Zarn" in both modes).</summary>
    public static string GV_CurCoin
    {
        get => Statics.curCoin;
        set => Statics.curCoin = value;
    }

    /// <summary>Key of the best score in use ("BestScore" in both modes).</summary>
    public static string GV_CurBestScore
    {
        get => Statics.curBestScore;
        set => Statics.curBestScore = value;
    }

    /// <summary>Games started since the advertising pacing last passed; not persisted.</summary>
    public static int GamePlayCount
    {
        get => Statics.gamePlayCount;
        set => Statics.gamePlayCount = value;
    }

    /// <summary>Writing runs the mode switch, even when the mode does not change.</summary>
    public GameMode CurGameMode
    {
        get => gameMode;
        set => SwitchMode(value);
    }

    private static RunState Statics => RunLong<RunState>.Get();

    /// <summary>Simultaneous tweens the game asks the tweening library to make room for.</summary>
    public const int TweenCapacity = 500;

    /// <summary>Shortest time between two saves asked for through <see cref="RequestSave"/>, in unscaled seconds.</summary>
    public const float SaveInterval = 1f;

    private bool _savePending;
    private float _lastSave = float.NegativeInfinity;
    private bool _awake;

    /// <summary>
    /// Asks for the preferences store to be flushed to disk soon: at the end of this frame, or once a
    /// second has passed since the last such save. Call it where a player would lose something if the
    /// game were killed now: a game over with a new best score, a purchase, a theme or mode change.
    /// The mode rule holds because nothing here writes a value: in Challenge mode the cloud-mirrored
    /// keys are never saved into the store, so the flush only writes what may live on the device.
    /// </summary>
    public void RequestSave()
    {
        if (inst == this)
        {
            _savePending = true;
        }
    }

    protected override void Awake()
    {
        // First of all, also in a copy that is about to remove itself.
        Tweens.Init(TweenCapacity);
        if (inst is not null)
        {
            Destroy(this);
            return;
        }
        inst = this;
        KeepAlive(GameObject);
        Set_GlobalValues();
        CurGameMode = gameMode;
        // A theme choice is written by several panels; saving on the value itself covers them all.
        Util_GlobalValues.Add_Listener(GV_THEME, _ => RequestSave(), false);
        _awake = true;
    }

    protected override void Start()
    {
        // A copy that removed itself in Awake still gets this frame's calls before it is gone.
        if (inst != this)
        {
            return;
        }
        int launches = (int)Util_GlobalValues.Get_Value(GV_GAME_LAUNCH_CNT)!;
        Util_GlobalValues.Set_Value(GV_GAME_LAUNCH_CNT, launches + 1, true);
    }

    protected override void LateUpdate()
    {
        if (_savePending && Time.UnscaledTime - _lastSave >= SaveInterval)
        {
            _savePending = false;
            _lastSave = Time.UnscaledTime;
            Util_GlobalValues.Save_Finish();
        }
    }

    protected override void OnApplicationPause(bool paused) => SaveAll();

    protected override void OnApplicationQuit()
    {
        SaveAll();
        if (inst == this)
        {
            ChallengeUserData.Instance.WaitForSends();
        }
    }

    private void SaveAll()
    {
        if (inst != this)
        {
            return;
        }
        ChallengeUserData.Instance.SaveUserDataToCloud(false);
        Util_GlobalValues.Save_Finish();
        _savePending = false;
    }

    /// <summary>Loads scene <paramref name="id"/> (0 preloader, 1 menu, 2 game) in place of the current one.</summary>
    public void LoadScene(int id) => SceneLoader.LoadScene(id);

    /// <summary>Fills the mode-dependent values for the current mode.</summary>
    public void UpdateUserData()
    {
        if (gameMode == GameMode.Classic && oldGameMode == GameMode.Challenge)
        {
            // The cloud gets the last Challenge amounts before the store switches back to the device ones.
            ChallengeUserData.Instance.SaveUserDataToCloud(true);
        }
        if (gameMode == GameMode.Challenge)
        {
            var cloud = ChallengeUserData.Instance;
            foreach (string key in CloudMirroredKeys)
            {
                Util_GlobalValues.Set_Value(key, cloud.GetUserData<int>(key), false);
            }
        }
        else
        {
            Util_GlobalValues.Load_Value(GV_ZARN1, true);
            Util_GlobalValues.Load_Value(GV_BESTSCORE, true);
            Util_GlobalValues.Load_Value(GV_UPGRADE_BALLCOUNT_AMT, true);
            Util_GlobalValues.Load_Value(GV_UPGRADE_BALLSPEED_AMT, true);
            Util_GlobalValues.Load_Value(GV_UPGRADE_BALLDAMAGE_AMT, true);
            int count = (int)Util_GlobalValues.Get_Value(GV_UPGRADE_BALLCOUNT_AMT)!;
            int speed = (int)Util_GlobalValues.Get_Value(GV_UPGRADE_BALLSPEED_AMT)!;
            Util_GlobalValues.Set_Value(GV_UPGRADE_BALLCOUNT_CST, BallCountPrice(count), false);
            Util_GlobalValues.Set_Value(GV_UPGRADE_BALLSPEED_CST, BallSpeedPrice(speed), false);
            Util_GlobalValues.Set_Value(GV_UPGRADE_BALLDAMAGE_CST, 50, false);
            Util_GlobalValues.Load_Value(GV_BOOSTER_LAZER_AMT, true);
            Util_GlobalValues.Load_Value(GV_BOOSTER_TESLA_AMT, true);
            Util_GlobalValues.Load_Value(GV_BOOSTER_SUPER_AMT, true);
            Util_GlobalValues.Load_Value(GV_BOOSTER_FIRE_AMT, true);
        }
        oldGameMode = gameMode;
    }

    /// <summary>20 for 4 balls, plus 10 per further ball.</summary>
    public static int BallCountPrice(int count) => 10 * count - 20;

    /// <summary>30 for speed 13, plus 20 per level; 0 (sold out) from 23 on.</summary>
    public static int BallSpeedPrice(int speed) => speed < 23 ? 20 * speed - 230 : 0;

    private void SwitchMode(GameMode v)
    {
        oldGameMode = gameMode;
        gameMode = v;
        Util_GlobalValues.Set_Value(GV_MODE_CLASSIC, v == GameMode.Classic, false);
        Util_GlobalValues.Set_Value(GV_MODE_CHALLENGE, v == GameMode.Challenge, false);
        Util_GlobalValues.Set_Value(GV_ZARN_SPRITE, v == GameMode.Classic ? zarn_Classic : zarn_Challenge, false);
        GV_CurCoin = GV_ZARN1;
        GV_CurBestScore = GV_BESTSCORE;
        UpdateUserData();
        if (_awake)
        {
            RequestSave();
        }
    }

    /// <summary>Class-wide state of one running game.</summary>
    private sealed class RunState
    {
        public string curCoin = GV_ZARN1;
        public string curBestScore = GV_BESTSCORE;
        public int gamePlayCount;
    }
}
