using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Play;

/// <summary>
/// Runs one game in the game scene: holds the theme copy, owns the pause state and ends the game
/// (game-over text, new best score, score submission) when the tile field reports it.
/// </summary>
public sealed class GamePlayManager : Behaviour
{
    /// <summary>Copy of the current theme, taken when the object is created.</summary>
    public Theme curTheme = new();

    /// <summary>The game camera; its background follows the theme.</summary>
    public Camera? cam;

    public SpriteRenderer? sr_cannonBase;
    public SpriteRenderer? sr_cannonRing;
    public SpriteRenderer? sr_cannonBarrel;

    /// <summary>Normal, unlimited and power ball materials, and the aim line's.</summary>
    public Material? mat_BallN;
    public Material? mat_BallU;
    public Material? mat_BallP;
    public Material? mat_Aim;

    /// <summary>Game-over texts, from the weakest to the best result.</summary>
    public string[] gameOverTonts = Array.Empty<string>();

    public int score;

    public int bestScore;

    public int reviveCount;

    /// <summary>The live gameplay manager, or null.</summary>
    public static GamePlayManager? inst
    {
        get => State.inst is { IsAlive: true } g ? g : null;
        private set => State.inst = value;
    }

    /// <summary>The game is paused; global, it outlives the scene like the time scale.</summary>
    public static bool isPaused
    {
        get => State.isPaused;
        set => State.isPaused = value;
    }

    private static RunState State => PerContext<RunState>.Get();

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
    }

    /// <summary>Colours the camera, cannon, balls and aim line after the theme of this game.</summary>
    public void Setup_CurrentTheme()
    {
        if (mat_Aim is not null)
        {
            mat_Aim.Color = curTheme.col_Aim;
        }
        if (mat_BallN is not null)
        {
            mat_BallN.Color = curTheme.col_ballN;
        }
        if (mat_BallU is not null)
        {
            mat_BallU.Color = curTheme.col_ballU;
        }
        if (mat_BallP is not null)
        {
            mat_BallP.Color = curTheme.col_ballP;
        }
        if (cam is not null)
        {
            cam.BackgroundColor = curTheme.bgColor;
        }
        if (sr_cannonBase is not null)
        {
            sr_cannonBase.Color = curTheme.col_CannonBase;
        }
        if (sr_cannonRing is not null)
        {
            sr_cannonRing.Color = curTheme.col_CannonRing;
        }
        if (sr_cannonBarrel is not null)
        {
            sr_cannonBarrel.Color = curTheme.col_CannonBarrel;
        }
    }

    /// <summary>Pauses (true) or resumes (false): physics stops, time nearly stops and the tile field freezes.</summary>
    public void PauseGame(bool value)
    {
        isPaused = value;
        Physics2D.AutoSimulation = !value;
        Time.TimeScale = value ? 0.01f : 1f;
        TileManager.inst?.Freeze(value);
    }

    /// <summary>Ends the game: pauses, picks the game-over text, keeps a new best score and submits the score.</summary>
    public void OnGameOver()
    {
        PauseGame(true);
        score = Util_GlobalValues.Get_Value(GameManager.GV_SCORE) is int s ? s : 0;
        bestScore = Util_GlobalValues.Get_Value(GameManager.GV_CurBestScore) is int b ? b : 0;
        int n = gameOverTonts.Length;
        if (n > 0)
        {
            int i = Math.Min(n - 1, (int)((float)score / Math.Max(500, bestScore) * (n - 1)));
            Log.Info("complementIndx " + i + " = " + gameOverTonts[i]);
            Util_GlobalValues.Set_Value(GameManager.GV_OVERTONT, gameOverTonts[i], false);
        }
        bool classic = GameManager.inst is not GameManager gm || gm.CurGameMode == GameMode.Classic;
        if (score > bestScore)
        {
            bestScore = score;
            Util_GlobalValues.Set_Value(GameManager.GV_CurBestScore, score, classic);
        }
        if (!classic)
        {
            ChallengeUserData.Instance.UpdatePlayerScore(score);
            ChallengeUserData.Instance.SaveUserDataToCloud(false);
        }
    }

    public void OnGame_Exit() => SceneLoader.LoadScene(1);

    public void OnGame_Restart() => SceneLoader.LoadScene(2);

    private sealed class RunState
    {
        public GamePlayManager? inst;
        public bool isPaused;
    }
}
