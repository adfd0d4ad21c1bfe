using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Replays;

/// <summary>
/// Brings an interrupted game back: the context (fresh, seeded as the recorded session was, on the
/// values it started from) plays the recorded frames one by one with their lengths, window sizes and
/// input, comparing the state hashes the recording took; after the last frame the game must stand where
/// it was recorded (its start frame and score). Then input, saves and the outside services go live and
/// play goes on from exactly that state. Its frames are not drawn. While it runs nothing leaves the game: no analytics, scores,
/// replays or resume writes (the session sent and kept those the first time).
/// </summary>
public sealed class ResumeRestore : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Input;

    private readonly RuntimeContext _ctx;
    private readonly ResumeInputSource _source;
    private readonly ResumePreferences _prefs;
    private readonly MemoryPreferences _playerStore;
    private readonly bool _drew;
    private int _frame = -1;
    private int _nextCheck;

    /// <summary>
    /// Restores <paramref name="file"/> in <paramref name="ctx"/>, whose input system reads
    /// <paramref name="source"/> and whose store is <paramref name="prefs"/>; <paramref name="playerStore"/>
    /// gets the values once the game is back. Add it before the first frame.
    /// </summary>
    public ResumeRestore(RuntimeContext ctx, ReplayFile file, ResumeInputSource source, ResumePreferences prefs, MemoryPreferences playerStore)
    {
        _ctx = ctx;
        File = file;
        _source = source;
        _prefs = prefs;
        _playerStore = playerStore;
        source.BeforePoll = PrepareFrame;
        // Nobody sees the frames it plays: a window shows the restoring screen over them.
        _drew = ctx.Draws;
        ctx.Draws = false;
    }

    /// <summary>The preferences a context restoring <paramref name="file"/> starts on.</summary>
    public static ResumePreferences PreferencesFor(ReplayFile file) => new(file.StartingValues);

    /// <summary>True while the current context replays a game to bring it back (or failed to).</summary>
    public static bool InProgress => RuntimeContext.CurrentOrNull?.GetService<ResumeRestore>() is { Restoring: true };

    public ReplayFile File { get; }

    /// <summary>True until the game is back and live; a failed restore stays so (nothing of it may leave).</summary>
    public bool Restoring => !Succeeded;

    public bool Succeeded { get; private set; }

    /// <summary>The first frame whose state differs from the recording's, or null while they agree.</summary>
    public int? DivergedAt { get; private set; }

    /// <summary>Why the restore failed, for the player; null while it has not.</summary>
    public string? Failure { get; private set; }

    public bool Done => Succeeded || Failure is not null;

    public int FramesPlayed => _frame + 1;

    /// <summary>0..1 of the recorded frames played.</summary>
    public double Progress => Math.Clamp(FramesPlayed / (double)File.FrameCount, 0, 1);

    /// <summary>The length of the next recorded frame (what the host must advance); the last one's once done.</summary>
    public double NextStep => File.Frames[Math.Min(FramesPlayed, File.FrameCount - 1)].Step;

    private void PrepareFrame()
    {
        if (Done || FramesPlayed >= File.FrameCount)
        {
            return;
        }
        ref readonly var f = ref File.Frames[FramesPlayed];
        var render = RenderSystem.Of(_ctx);
        if (render.Backend.WindowWidth != f.WindowWidth || render.Backend.WindowHeight != f.WindowHeight)
        {
            render.SetWindowSize(f.WindowWidth, f.WindowHeight);
        }
        _source.Set(f);
    }

    void IRuntimeSystem.BeginFrame()
    {
        if (!Done)
        {
            _frame++;
        }
    }

    void IRuntimeSystem.EndOfFrame()
    {
        if (Done)
        {
            return;
        }
        var checks = File.Checks;
        while (_nextCheck < checks.Count && checks[_nextCheck].Frame < _frame)
        {
            _nextCheck++;
        }
        if (_nextCheck < checks.Count && checks[_nextCheck].Frame == _frame)
        {
            _nextCheck++;
            if (ReplayState.Hash(_ctx) != checks[_nextCheck - 1].Hash)
            {
                Fail(_frame);
                return;
            }
        }
        if (FramesPlayed < File.FrameCount)
        {
            return;
        }
        int start = _ctx.GetService<ReplayRecorder>()?.GameStartFrame ?? File.GameStartFrame;
        if (start != File.GameStartFrame || Util_GlobalValues.GetInt(GameManager.GV_SCORE) != File.Score)
        {
            Fail(_frame);
            return;
        }
        Succeeded = true;
        _ctx.Draws = _drew;
        _source.GoLive();
        _prefs.GoLive(_playerStore);
    }

    private void Fail(int frame)
    {
        DivergedAt = frame;
        Failure = $"replaying it gave another game from step {frame} of {File.FrameCount - 1}";
    }
}
