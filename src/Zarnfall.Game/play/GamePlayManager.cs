using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Play;

/// <summary>
/// Runs one game in the game scene: applies the theme, counts the game, owns the pause state, ends the
/// game (revive stages, game-over text, best score, score submission), revives with the sweeper,
/// accounts boosters and plays the named screen effects.
/// </summary>
public sealed partial class GamePlayManager : Behaviour
{
    /// <summary>Copy of the current theme, taken when the object is created.</summary>
    public Theme curTheme = new();

    /// <summary>Currency at the start of the game.</summary>
    public int initZarns;

    /// <summary>A revive is pending; consumed when the game resumes.</summary>
    public bool revivePlayer;

    /// <summary>Switched off during the first seconds of the revive sweep, so the sweep cannot end the game.</summary>
    public Behaviour? tileSensor;

    /// <summary>Moved over the field during the revive sweep; tiles it touches break.</summary>
    public GameObject? tileDestroyer;

    /// <summary>The game's final score, read at game over.</summary>
    public int score;

    /// <summary>The best score at game over, raised to the score when beaten.</summary>
    public int bestScore;

    /// <summary>Current revive stage; 0 at the start of a game.</summary>
    public int reviveCount;

    /// <summary>Game-over panels by revive stage.</summary>
    public GameObject?[] gameoverOptions = Array.Empty<GameObject?>();

    /// <summary>Game-over texts, from the weakest to the best result.</summary>
    public string[] gameOverTonts = Array.Empty<string>();

    // A game-over panel is up and waiting for the player's choice; stops mashed buttons and late
    // video callbacks from reviving or ending twice.
    private bool _awaitingChoice;
    private bool _ended;

    /// <summary>The live gameplay manager, or null.</summary>
    public static GamePlayManager? inst
    {
        get => Live<GamePlayManager>.Value;
        private set => Live<GamePlayManager>.Value = value;
    }

    /// <summary>The game is paused; global, it outlives the scene like the time scale.</summary>
    public static bool isPaused
    {
        get => State.isPaused;
        set => State.isPaused = value;
    }

    /// <summary>True while a game-over panel waits for the player (no pause menu may open over it).</summary>
    public bool IsGameOverShown => _awaitingChoice;

    /// <summary>True once the game has ended or been left: no continue can bring it back.</summary>
    public bool HasEnded => _ended;

    private static RunState State => RunLong<RunState>.Get();

    protected override void Awake()
    {
        inst = this;
        curTheme = ThemeManager.inst?.GetCurrentTheme() ?? new Theme();
    }

    protected override void Start()
    {
        Setup_CurrentTheme();
        reviveCount = 0;
        GameManager.GamePlayCount += 1;
        Replays.ReplayHooks.GameStarted();
        initZarns = Util_GlobalValues.GetInt(GameManager.GV_CurCoin);
        string theme = ThemeManager.inst?.GetCurrentThemeName() ?? curTheme.name;
        CloudManager.Analytics.GameStart(theme,
            Util_GlobalValues.GetInt(GameManager.GV_UPGRADE_BALLCOUNT_AMT),
            Util_GlobalValues.GetInt(GameManager.GV_UPGRADE_BALLSPEED_AMT),
            Util_GlobalValues.GetInt(GameManager.GV_UPGRADE_BALLDAMAGE_AMT));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            OpenPauseMenu();
        }
    }

    /// <summary>
    /// Opens the pause menu over a running game, as focus loss does, so that something opened over the
    /// game (an ad's panel, a message) never has the field play on beneath it. Nothing while paused or at game over.
    /// </summary>
    public void PauseForOverlay()
    {
        if (!isPaused && !_awaitingChoice)
        {
            OpenPauseMenu();
        }
    }

    /// <summary>Pauses (true) or resumes (false) the game; resuming after a revive runs the sweep.</summary>
    public void PauseGame(bool value)
    {
        isPaused = value;
        SetRuntimePaused(value);
        TileManager.inst?.Freeze(value);
        if (!value && revivePlayer)
        {
            revivePlayer = false;
            StartReviveSweep();
        }
    }

    /// <summary>0: revive by rewarded video; 1: revive for 40 currency. Only while a game-over panel waits.</summary>
    public void Revive_Game(int type)
    {
        if (!_awaitingChoice)
        {
            return;
        }
        switch (type)
        {
            case 0:
                QuorvixAdsCtrl.Instance.ShowRewardedVideo(OnRewardedVideoClosed);
                break;
            case 1:
                string key = GameManager.GV_CurCoin;
                int coins = Util_GlobalValues.GetInt(key);
                if (coins >= GameOverRules.ReviveCost)
                {
                    Util_GlobalValues.Set_Value_SavedInClassic(key, coins - GameOverRules.ReviveCost);
                    Revive();
                }
                break;
        }
    }

    /// <summary>Revives: the next stage is remembered, the panel closes and the pause menu opens; the sweep starts on resume.</summary>
    public void Revive()
    {
        _awaitingChoice = false;
        reviveCount = GameOverRules.StageAfterRevive(reviveCount, gameoverOptions.Length);
        revivePlayer = true;
        UIManager.inst?.OnGameRevive();
        GameAchievements.Revived();
        OpenPauseMenu();
    }

    /// <summary>Ends the game (called by the tile field): shows the stage panel, the text, the best score, and submits the score.</summary>
    public void OnGameOver()
    {
        // An ended game may still be on screen while the next one waits for its Challenge ticket, its
        // field running again: a tile reaching the line then is no second game over of it.
        if (_ended)
        {
            return;
        }
        // No beam, coil or booster ball outlives the game: a revive starts without them.
        BoosterControls.inst?.StopAll();
        PauseGame(true);
        _awaitingChoice = true;
        foreach (var panel in gameoverOptions)
        {
            panel?.SetActive(false);
        }
        if (reviveCount == 0 && !QuorvixAdsCtrl.Instance.HasRewardedVideo(false))
        {
            reviveCount = 1;
        }
        if (reviveCount >= 0 && reviveCount < gameoverOptions.Length)
        {
            gameoverOptions[reviveCount]?.SetActive(true);
        }
        score = Util_GlobalValues.GetInt(GameManager.GV_SCORE);
        bestScore = Util_GlobalValues.GetInt(GameManager.GV_CurBestScore);
        int i = GameOverRules.TextIndex(score, bestScore, gameOverTonts.Length);
        if (i >= 0)
        {
            Log.Info("complementIndx " + i + " = " + gameOverTonts[i]);
            Util_GlobalValues.Set_Value(GameManager.GV_OVERTONT, gameOverTonts[i], false);
        }
        bool classic = GameManager.IsClassic;
        if (score > bestScore)
        {
            bestScore = score;
            Util_GlobalValues.Set_Value_SavedInClassic(GameManager.GV_CurBestScore, score);
            GameManager.inst?.RequestSave();
        }
        GameAchievements.GameOver(score);
        if (classic)
        {
            SocialConnect.AddScoreToLeaderBoad(score, GamesServicesIds.leaderboard_classic);
        }
        else
        {
            ChallengeUserData.Instance.UpdatePlayerScore(score);
            ChallengeUserData.Instance.SaveUserDataToCloud(false);
        }
        UIManager.inst?.OnGameOver();
    }

    /// <summary>Reports that the player left a running game.</summary>
    public void OnGameLeft()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        CloudManager.Analytics.GameLeft(Util_GlobalValues.GetInt(GameManager.GV_BALL_AMT), Util_GlobalValues.GetInt(GameManager.GV_SCORE),
            Time.TimeSinceSceneLoad / 60f, TileManager.inst?.GetTileBaseValue() ?? 0, ZarnHunts());
        Replays.ReplayHooks.GameLeft();
    }

    /// <summary>Reports the finished game, offers an interstitial and resumes time before the next scene.</summary>
    public void OnGameEnds()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        _awaitingChoice = false;
        CloudManager.Analytics.GameEnd(Util_GlobalValues.GetInt(GameManager.GV_BALL_AMT), Util_GlobalValues.GetInt(GameManager.GV_SCORE),
            Time.TimeSinceSceneLoad / 60f, TileManager.inst?.GetTileBaseValue() ?? 0, ZarnHunts());
        QuorvixAdsCtrl.Instance.ShowInterstitial(GameManager.GamePlayCount, Time.TimeSinceSceneLoad);
        PauseGame(false);
        Replays.ReplayHooks.GameEnded(Util_GlobalValues.GetInt(GameManager.GV_SCORE), GameManager.IsClassic);
    }

    public void OnGame_Exit() => SceneLoader.LoadScene(1);

    public void OnGame_Restart() => SceneLoader.LoadScene(2);

    /// <summary>Places a copy of <paramref name="obj"/> where the template says.</summary>
    public void Spawn_Object(ObjectTemplate? obj) => obj?.Instantiate();

    /// <summary>Accounts one use of a booster (its effect is started by the same control).</summary>
    public void Activate_Booster(int typeID)
    {
        if (typeID < (int)BoosterType.SuperBall || typeID > (int)BoosterType.Tesla)
        {
            return;
        }
        var type = (BoosterType)typeID;
        string key = AmountKey(type);
        int amount = Util_GlobalValues.GetInt(key);
        if (amount <= 0)
        {
            return;
        }
        Util_GlobalValues.Set_Counter_SavedInClassic(key, amount - 1);
        CloudManager.Analytics.BoostUsed(BoosterName(type), amount - 1);
        GameAchievements.BoosterUsed(type);
    }

    // The enum's own names, without boxing the value to ask it.
    private static string BoosterName(BoosterType type) => type switch
    {
        BoosterType.SuperBall => nameof(BoosterType.SuperBall),
        BoosterType.FireBall => nameof(BoosterType.FireBall),
        BoosterType.Lazer => nameof(BoosterType.Lazer),
        BoosterType.Tesla => nameof(BoosterType.Tesla),
        _ => type.ToString(),
    };

    /// <summary>The global value holding a booster's stock.</summary>
    public static string AmountKey(BoosterType type) => type switch
    {
        BoosterType.SuperBall => GameManager.GV_BOOSTER_SUPER_AMT,
        BoosterType.FireBall => GameManager.GV_BOOSTER_FIRE_AMT,
        BoosterType.Lazer => GameManager.GV_BOOSTER_LAZER_AMT,
        BoosterType.Tesla => GameManager.GV_BOOSTER_TESLA_AMT,
        _ => "",
    };

    private void OnRewardedVideoClosed(bool rewarded)
    {
        // The panel may have been left (or the game revived another way) while the video played.
        if (!_awaitingChoice || !IsAlive)
        {
            return;
        }
        if (rewarded)
        {
            Revive();
            return;
        }
        reviveCount = GameOverRules.StageAfterDeclinedVideo(reviveCount, gameoverOptions.Length);
        OnGameOver();
    }

    private int ZarnHunts() => Util_GlobalValues.GetInt(GameManager.GV_CurCoin) - initZarns;


    private sealed class RunState
    {
        public bool isPaused;
    }
}
