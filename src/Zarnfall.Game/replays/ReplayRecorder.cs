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
/// Each finished game is written to the replay library with every frame up to its end.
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
    }

    public void GameStarted()
    {
        _gameStart = _frames.Count - 1;
        _gameSeconds = Time.FrameDelta;
    }

    public void GameEnded(int score, bool classic)
    {
        if (_gameStart < 0)
        {
            return;
        }
        var file = new ReplayFile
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
        _gameStart = -1;
        try
        {
            LastSaved = _library.Save(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of this game could not be saved: {e.Message}");
        }
    }
}
