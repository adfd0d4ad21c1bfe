using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;
using Zarnfall.Replays;

namespace Zarnfall.Autoplay;

/// <summary>
/// A headless game with the autoplay player in it, started from the preloader. Frames are of a fixed
/// length and everything random comes from the seed; the player starts with a fresh in-memory save
/// unless a store is given, so the same seed gives the same run on this machine.
/// </summary>
public sealed class SimulationRun : IDisposable
{
    public const double DefaultFrameLength = 1.0 / 60.0;

    public SimulationRun(GameSetup setup, int seed, double frameLength = DefaultFrameLength, params ILogSink[] logSinks)
        : this(setup, seed, new RuntimeOptions(), frameLength, logSinks)
    {
    }

    /// <summary>
    /// A run on the save and quit signal of <paramref name="options"/> (seed, logger and folders are the
    /// run's own); without a store, a fresh in-memory one.
    /// </summary>
    public SimulationRun(GameSetup setup, int seed, RuntimeOptions options, double frameLength = DefaultFrameLength, params ILogSink[] logSinks)
        : this(setup, seed, options, null, frameLength, logSinks)
    {
    }

    /// <summary>
    /// A run that first brings back the interrupted game <paramref name="restore"/> (its session's seed
    /// and starting values; <paramref name="options"/>' store gets the values once it is back), the player
    /// playing along so it stands as it stood, then plays on.
    /// </summary>
    public SimulationRun(GameSetup setup, ReplayFile restore, RuntimeOptions options, double frameLength = DefaultFrameLength, params ILogSink[] logSinks)
        : this(setup, restore.Seed, options, restore, frameLength, logSinks)
    {
    }

    private SimulationRun(GameSetup setup, int seed, RuntimeOptions options, ReplayFile? restore, double frameLength, ILogSink[] logSinks)
    {
        Seed = seed;
        LogCounter = new CountingLogSink();
        var logger = new Logger([LogCounter, .. logSinks]);
        // Nobody watches a simulated run: its frames are not drawn (renderers still tick).
        Host = new HeadlessHost(options with
        {
            Draw = false,
            Seed = seed,
            Logger = logger,
            Preferences = restore is not null ? ResumeRestore.PreferencesFor(restore) : options.Preferences ?? FreshSave(),
            DataFolder = setup.DataFolder,
            CacheFolder = setup.CacheFolder,
        }, frameLength);
        var ctx = Host.Context;
        ctx.MakeCurrent();
        ScriptedInputSource input;
        ResumeInputSource? resumeInput = null;
        if (restore is not null)
        {
            input = new ScriptedInputSource();
            resumeInput = new ResumeInputSource(input);
            ctx.AddSystem(new InputSystem(ctx, resumeInput));
        }
        else
        {
            input = InputSystem.Scripted(ctx) ?? throw new InvalidOperationException("A headless context reads scripted input.");
        }
        if (setup.ReplayFolder is string replays)
        {
            Recorder = ctx.AddSystem(new ReplayRecorder(ctx, new ReplayLibrary(replays), seed, GameScenes.Preloader, frameLength) { Resume = setup.ResumeSlot });
        }
        if (restore is not null)
        {
            var store = options.Preferences as MemoryPreferences ?? FreshSave();
            Restore = ctx.AddSystem(new ResumeRestore(ctx, restore, resumeInput!, (ResumePreferences)ctx.Preferences, store));
        }
        Player = ctx.AddSystem(new AutoPlayer(ctx, input, seed) { Bot = setup.Bot });
        Stats = ctx.AddSystem(new PlayStats());
        GameScenes.Register(ctx, setup);
        Host.LoadScene(GameScenes.Preloader);
    }

    /// <summary>Of each booster, the autoplay player's fresh save holds this many (a new player has one).</summary>
    public const int BoosterStock = 10;

    public int Seed { get; }

    /// <summary>The autoplay player's fresh save holds this much currency, so its visits to the shop buy from the start.</summary>
    public const int StartingZarn = 250;

    /// <summary>An empty save but for a stock of every booster and a purse, so the player can use boosters game after game and shop.</summary>
    public static MemoryPreferences FreshSave()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.GV_ZARN1, StartingZarn);
        foreach (var type in Play.BoosterControls.Order)
        {
            prefs.SetInt(Play.GamePlayManager.AmountKey(type), BoosterStock);
        }
        return prefs;
    }

    public HeadlessHost Host { get; }

    /// <summary>The restore of an interrupted game this run began with; null for a fresh start.</summary>
    public ResumeRestore? Restore { get; }

    /// <summary>Plays the restore to its end (each recorded frame at its own length); true when the game is back.</summary>
    public bool FinishRestore()
    {
        if (Restore is not { } restore)
        {
            return false;
        }
        double length = Host.FrameLength;
        while (!restore.Done && !Host.Context.QuitRequested)
        {
            Host.FrameLength = restore.NextStep;
            Host.StepFrame();
        }
        Host.FrameLength = length;
        return restore.Succeeded;
    }

    /// <summary>Records every finished game when the setup names a replay folder; null otherwise.</summary>
    public Replays.ReplayRecorder? Recorder { get; }

    public AutoPlayer Player { get; }

    public PlayStats Stats { get; }

    public CountingLogSink LogCounter { get; }

    /// <summary>Unscaled seconds played so far.</summary>
    public double GameSeconds => Host.FramesRun * Host.FrameLength;

    /// <summary>Frames needed for <paramref name="minutes"/> of game time.</summary>
    public long FramesFor(double minutes) => (long)Math.Round(minutes * 60.0 / Host.FrameLength);

    public void StepFrames(long frames)
    {
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, int.MaxValue);
            Host.StepFrames(n);
            frames -= n;
        }
    }

    public void Dispose() => Host.Dispose();
}
