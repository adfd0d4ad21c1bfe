using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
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
        reviveCount = 0;
        GameManager.GamePlayCount += 1;
    }

    /// <summary>Pauses (true) or resumes (false): time nearly stops and the tile field freezes.</summary>
    public void PauseGame(bool value)
    {
        isPaused = value;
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
