using System.Globalization;
using Zarnfall.Autoplay;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Replays;

/// <summary>
/// Plays a replay in a context of its own, frame by frame with the recorded lengths, window sizes and
/// input, on an in-memory copy of the saved values it started from (the player's save is never touched),
/// comparing the state hashes the recording took and the game's end.
/// </summary>
public sealed class ReplayRun : IRuntimeSystem, IReplayObserver, IDisposable
{
    int IRuntimeSystem.Order => SystemOrder.Input;

    private readonly ReplayFile _file;
    private readonly ReplayInputSource _source = new();
    private int _nextCheck;
    private int _frame = -1;

    /// <summary>Why a replay cannot be played by this build, or null when it can.</summary>
    public static string? Refusal(ReplayFile file) => file.Build == ReplayBuild.Current ? null
        : $"this replay was recorded by Zarnfall {file.Build} and this is Zarnfall {ReplayBuild.Current}; only the build that recorded a game can play it again";

    /// <summary>A headless run of <paramref name="file"/> on the services of <see cref="WatchingSetup"/> in the folders of <paramref name="setup"/>.</summary>
    public static ReplayRun Headless(ReplayFile file, GameSetup setup, params ILogSink[] logSinks)
    {
        var log = new CountingLogSink();
        var host = new HeadlessHost(new RuntimeOptions
        {
            // Nothing the game decides hangs on drawing, so a headless replay skips it whatever the recording did.
            Draw = false,
            Seed = file.Seed,
            Preferences = StartingPreferences(file),
            Logger = new Logger([log, .. logSinks]),
            DataFolder = setup.DataFolder,
            CacheFolder = setup.CacheFolder,
        }, file.BaseStep);
        var run = new ReplayRun(file, host.Context, null, log) { Host = host };
        run.Start(WatchingSetup(file, setup.DataFolder, setup.CacheFolder));
        return run;
    }

    /// <summary>A run in <paramref name="ctx"/> (a window's), fed through <paramref name="source"/>, the context's input source.</summary>
    public ReplayRun(ReplayFile file, RuntimeContext ctx, ReplayInputSource? source, CountingLogSink log)
    {
        _file = file;
        Context = ctx;
        Log = log;
        if (source is not null)
        {
            _source = source;
        }
        else
        {
            ctx.AddSystem(new InputSystem(ctx, _source));
        }
        _source.BeforePoll = PrepareFrame;
        ctx.AddSystem(this);
        Stats = ctx.AddSystem(new PlayStats());
        ctx.SetService<IReplayObserver>(this);
    }

    /// <summary>Offline services that keep nothing, with the ad network the recorded session had.</summary>
    public static GameSetup WatchingSetup(ReplayFile file, string dataFolder, string cacheFolder)
    {
        var setup = GameSetup.Offline(dataFolder, cacheFolder) with
        {
            Theme = file.Theme >= 0 ? file.Theme : null,
            StartMode = file.StartMode == 1 ? GameMode.Challenge : GameMode.Classic,
        };
        return file.Ads == 0 ? setup : setup with { Ads = new Platform.HouseAdNetwork((Platform.HouseAdMode)(file.Ads - 1)) };
    }

    /// <summary>The saved values the recorded session started from, in memory.</summary>
    public static MemoryPreferences StartingPreferences(ReplayFile file)
    {
        var prefs = new MemoryPreferences();
        foreach (var (key, v) in file.StartingValues)
        {
            switch (v.Kind)
            {
                case PreferenceKind.Int: prefs.SetInt(key, v.Int); break;
                case PreferenceKind.Float: prefs.SetFloat(key, v.Float); break;
                default: prefs.SetString(key, v.String ?? ""); break;
            }
        }
        return prefs;
    }

    /// <summary>Registers the scenes and loads the recorded first scene (before the first frame).</summary>
    public void Start(GameSetup setup)
    {
        GameScenes.Register(Context, setup);
        Context.MakeCurrent();
        if (ChallengeTape.IsTape(_file))
        {
            ChallengeTape.PrepareReplay(Context, _file);
        }
        Context.Scenes.LoadNow(_file.StartScene);
    }

    public HeadlessHost? Host { get; private init; }

    public RuntimeContext Context { get; }

    public PlayStats Stats { get; }

    public CountingLogSink Log { get; }

    public ReplayFile File => _file;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => _frame + 1;

    /// <summary>The recorded frames are all played, or the run stopped at a divergence.</summary>
    public bool Finished => FramesPlayed >= _file.FrameCount || DivergedAt is not null;

    /// <summary>The first frame whose state differs from the recording's, or null while they agree.</summary>
    public int? DivergedAt { get; private set; }

    /// <summary>The score the replayed game ended with; null until it ends.</summary>
    public int? EndScore { get; private set; }

    /// <summary>
    /// A Challenge tape played to its last frame: the score its game-over card shows there (what the
    /// tape proves); null while frames are left, or when the tape does not end at a game over.
    /// </summary>
    public int? TapeEndScore { get; private set; }

    /// <summary>The frame at which the replayed game started; null until it starts.</summary>
    public int? StartFrame { get; private set; }

    /// <summary>Unscaled seconds the replayed game has lasted.</summary>
    public double GameSeconds { get; private set; }

    /// <summary>Game seconds of the whole tape so far (the session's, from its first frame).</summary>
    public double TapeSeconds { get; private set; }

    /// <summary>The recorded frame the next step plays.</summary>
    public ref readonly ReplayFrame NextFrame => ref _file.Frames[Math.Min(FramesPlayed, _file.FrameCount - 1)];

    /// <summary>Feeds the next frame's input and window size, as the frame polls its input.</summary>
    private void PrepareFrame()
    {
        if (FramesPlayed >= _file.FrameCount)
        {
            return;
        }
        ref readonly var f = ref _file.Frames[FramesPlayed];
        var render = RenderSystem.Of(Context);
        if (render.Backend.WindowWidth != f.WindowWidth || render.Backend.WindowHeight != f.WindowHeight)
        {
            render.SetWindowSize(f.WindowWidth, f.WindowHeight);
        }
        _source.Set(f);
    }

    /// <summary>Plays one recorded frame headless.</summary>
    public void StepHeadless()
    {
        var host = Host ?? throw new InvalidOperationException("This replay runs in a window.");
        host.FrameLength = _file.Frames[FramesPlayed].Step;
        host.StepFrame();
    }

    /// <summary>Plays headless to the end (or the divergence).</summary>
    public void PlayToEnd()
    {
        while (!Finished && !Context.QuitRequested)
        {
            StepHeadless();
        }
        Finish();
    }

    /// <summary>Checks the end once every frame is played: the game must have ended where and as it was recorded.</summary>
    public void Finish()
    {
        if (ChallengeTape.IsTape(_file) && FramesPlayed >= _file.FrameCount && EndScore is null)
        {
            // A Challenge tape ends at a game over, before the player's choice ends the game.
            Context.MakeCurrent();
            if (Play.GamePlayManager.inst is { IsAlive: true } game && game.IsGameOverShown)
            {
                EndScore = TapeEndScore = Util_GlobalValues.GetInt(GameManager.GV_SCORE);
            }
        }
        if (DivergedAt is null && FramesPlayed >= _file.FrameCount && (EndScore != _file.Score || StartFrame != _file.GameStartFrame))
        {
            DivergedAt = _file.GameEndFrame;
        }
    }

    void IRuntimeSystem.BeginFrame()
    {
        _frame++;
        TapeSeconds += Runtime.Timing.Time.FrameDelta;
        if (StartFrame is not null && EndScore is null)
        {
            GameSeconds += Runtime.Timing.Time.FrameDelta;
        }
    }

    void IRuntimeSystem.EndOfFrame()
    {
        var checks = _file.Checks;
        while (_nextCheck < checks.Count && checks[_nextCheck].Frame < _frame)
        {
            _nextCheck++;
        }
        if (DivergedAt is null && _nextCheck < checks.Count && checks[_nextCheck].Frame == _frame)
        {
            if (ReplayState.Hash(Context) != checks[_nextCheck].Hash)
            {
                DivergedAt = _frame;
            }
            _nextCheck++;
        }
    }

    public void GameStarted()
    {
        // The recorded game may follow others in its session: the last start before its end is its own.
        if (EndScore is null)
        {
            StartFrame = _frame;
            GameSeconds = Runtime.Timing.Time.FrameDelta;
        }
    }

    public void GameEnded(int score, bool classic)
    {
        if (StartFrame is not null && EndScore is null && _frame >= _file.GameStartFrame)
        {
            EndScore = score;
        }
    }

    /// <summary>The closing line: "replay  score N, T game seconds, matches" or "... diverged at step S".</summary>
    public string ResultLine()
    {
        var c = CultureInfo.InvariantCulture;
        int score = EndScore ?? CurrentScore();
        string end = DivergedAt is int s ? $"diverged at step {s}"
            : FramesPlayed < _file.FrameCount ? $"matches up to step {FramesPlayed - 1} of {_file.GameEndFrame}"
            : "matches";
        return string.Create(c, $"replay  score {score}, {GameSeconds:F1} game seconds, {end}");
    }

    private int CurrentScore()
    {
        Context.MakeCurrent();
        return Util_GlobalValues.GetInt(GameManager.GV_SCORE);
    }

    /// <summary>The headless summary: what the file says, what the replay played, and the closing line.</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.Append(c, $"Replay, seed {_file.Seed}, {(_file.Mode == 0 ? "Classic" : "Challenge")}, recorded {_file.RecordedAt.UtcDateTime:yyyy-MM-dd HH:mm} UTC by Zarnfall {_file.Build}").AppendLine();
        sb.Append(c, $"  recorded                score {_file.Score}, {_file.GameSeconds:F1} game seconds, frames {_file.GameStartFrame} to {_file.GameEndFrame}").AppendLine();
        sb.Append(c, $"  frames played           {FramesPlayed} of {_file.FrameCount} ({TapeSeconds:F1} s from the session's start)").AppendLine();
        sb.Append(c, $"  state checks            {_nextCheck} of {_file.Checks.Count} compared").AppendLine();
        sb.Append(c, $"  games                   {Stats.GamesFinished} finished, {Stats.GamesStarted} started").AppendLine();
        sb.Append("  score per game          ").Append(Stats.Scores.Count == 0 ? "-" : string.Join(' ', Stats.Scores.Select(s => s.ToString("#,0", c)))).AppendLine();
        sb.Append(c, $"  tiles broken            {Stats.TilesBroken:#,0}").AppendLine();
        sb.Append(c, $"  balls in flight at peak {Stats.PeakBallsInFlight}").AppendLine();
        var b = Stats.Boosters;
        sb.Append(c, $"  boosters used  super ball {b.SuperBallUses}, fire ball {b.FireBallUses}, laser {b.LaserUses}, tesla {b.TeslaUses}").AppendLine();
        sb.Append(c, $"  log                     {Log.Errors} errors, {Log.Warnings} warnings").AppendLine();
        sb.AppendLine(ResultLine());
        return sb.ToString();
    }

    public void Dispose() => Host?.Dispose();
}
