using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Storage;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Replays;

/// <summary>
/// Records the session from its first frame: after each input poll, the frame's length, the window's size
/// and what the input source reported; each game second a state hash.
/// Each finished game is written to the replay library with every frame up to its end. With a
/// <see cref="Resume"/> slot, a Classic game in progress is kept there as well: every few seconds of
/// real time and at once when the session ends (a quit, the window closed, a signal), so a crash loses
/// at most those seconds; the slot is emptied once the game is finished or left.
/// </summary>
public sealed class ReplayRecorder : IRuntimeSystem, IReplayObserver
{
    int IRuntimeSystem.Order => SystemOrder.Input;

    private readonly RuntimeContext _ctx;
    private readonly ReplayLibrary _library;
    private readonly int _seed;
    private readonly int _startScene;
    private readonly double _baseStep;
    private readonly IReadOnlyList<KeyValuePair<string, PreferenceValue>> _start;
    private readonly FrameEncoder _frames;
    private readonly List<ReplayCheck> _checks = new();
    private int _gameStart = -1;
    private double _tapeSeconds;
    private double _checkedSecond;
    private double _gameSeconds;
    private bool _classicGame;
    private bool _challengeSeen;
    private int _score;
    private long _lastResumeWrite;

    /// <summary>Starts recording <paramref name="ctx"/>; add it before the first frame, after the input system.</summary>
    public ReplayRecorder(RuntimeContext ctx, ReplayLibrary library, int seed, int startScene, double baseStep)
    {
        _ctx = ctx;
        _library = library;
        _seed = seed;
        _startScene = startScene;
        _baseStep = baseStep;
        _start = ctx.Preferences is MemoryPreferences m ? m.Snapshot() : Array.Empty<KeyValuePair<string, PreferenceValue>>();
        _frames = new FrameEncoder(baseStep);
        ctx.SetService<IReplayObserver>(this);
    }

    /// <summary>The file of the last game written, or null.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Where the Classic game in progress is kept; null: nowhere.</summary>
    public ResumeSlot? Resume { get; init; }

    /// <summary>Real seconds between two writes of the game in progress.</summary>
    public double ResumeInterval { get; init; } = 3.0;

    /// <summary>The frame the game in progress started at; -1 while none runs.</summary>
    public int GameStartFrame => _gameStart;

    /// <summary>A Classic game runs whose replay can bring it back (a session that was never in Challenge mode).</summary>
    public bool ResumableGameInProgress => _gameStart >= 0 && _classicGame && !_challengeSeen;

    void IRuntimeSystem.BeginFrame()
    {
        var input = InputSystem.Of(_ctx).Source;
        var backend = RenderSystem.Of(_ctx).Backend;
        _frames.Add(ReplayFrame.Read(input, Time.FrameDelta, backend.WindowWidth, backend.WindowHeight));
        _tapeSeconds += Time.FrameDelta;
        if (_gameStart >= 0)
        {
            _gameSeconds += Time.FrameDelta;
        }
    }

    void IRuntimeSystem.EndOfFrame()
    {
        // One check each game second, however long the frames were.
        if (Math.Floor(_tapeSeconds) > _checkedSecond)
        {
            _checkedSecond = Math.Floor(_tapeSeconds);
            _checks.Add(new ReplayCheck(_frames.Count - 1, ReplayState.Hash(_ctx)));
        }
        // A session that played Challenge depends on the backend's answers, which a restore cannot have again.
        _challengeSeen |= !Core.GameManager.IsClassic;
        if (Resume is not null && ResumableGameInProgress)
        {
            _score = Core.Util_GlobalValues.GetInt(Core.GameManager.GV_SCORE);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(_lastResumeWrite).TotalSeconds >= ResumeInterval)
            {
                WriteResume();
            }
        }
    }

    void IRuntimeSystem.Shutdown()
    {
        if (Resume is not null && ResumableGameInProgress)
        {
            WriteResume();
        }
    }

    /// <summary>The session so far as a replay, its game the one in progress.</summary>
    public ReplayFile Snapshot(int score) => Build(score, _classicGame);

    private void WriteResume()
    {
        _lastResumeWrite = System.Diagnostics.Stopwatch.GetTimestamp();
        if (ResumeRestore.InProgress || _frames.Count == 0)
        {
            return;
        }
        try
        {
            Resume!.Write(Build(_score, _classicGame));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The game in progress could not be kept for a later start: {e.Message}");
        }
    }

    public void GameStarted()
    {
        _gameStart = _frames.Count - 1;
        _gameSeconds = Time.FrameDelta;
        _classicGame = Core.GameManager.IsClassic;
        _score = 0;
        _lastResumeWrite = 0;
    }

    public void GameLeft()
    {
        _gameStart = -1;
        RemoveResume();
    }

    private void RemoveResume()
    {
        if (Resume is not null && !ResumeRestore.InProgress)
        {
            Resume.Remove();
        }
    }

    public void GameEnded(int score, bool classic)
    {
        if (_gameStart < 0)
        {
            return;
        }
        var file = Build(score, classic);
        _gameStart = -1;
        RemoveResume();
        if (ResumeRestore.InProgress)
        {
            // Saved when it was played.
            return;
        }
        try
        {
            LastSaved = _library.Save(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of this game could not be saved: {e.Message}");
        }
    }

    private ReplayFile Build(int score, bool classic)
    {
        return new ReplayFile
        {
            Build = ReplayBuild.Current,
            Seed = _seed,
            StartScene = _startScene,
            StartingValues = _start,
            Mode = classic ? 0 : 1,
            Score = score,
            RecordedAt = DateTimeOffset.UtcNow,
            GameStartFrame = _gameStart,
            Drawn = _ctx.Draws,
            Ads = _ctx.GetService<Core.GameSetup>()?.Ads is Platform.HouseAdNetwork house ? 1 + (int)house.Mode : 0,
            Theme = _ctx.GetService<Core.GameSetup>()?.Theme ?? -1,
            StartMode = _ctx.GetService<Core.GameSetup>()?.StartMode == Core.GameMode.Challenge ? 1 : 0,
            GameSeconds = _gameSeconds,
            BaseStep = _baseStep,
            FrameCount = _frames.Count,
            EncodedFrames = _frames.ToArray(),
            Checks = _checks.ToArray(),
        };
    }
}
