using Zarnfall.Autoplay;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall;

/// <summary>Builds the game's setup and the runtime for the chosen host, registers the scenes and runs the game.</summary>
public static class GameLauncher
{
    /// <summary>Frames a headless run without --frames plays before it stops (ten game seconds).</summary>
    public const int DefaultHeadlessFrames = 600;

    public static int Run(CommandLine cmd)
    {
        // Every run lays out text (a headless one too: layouts and taps depend on it); the search takes
        // a good share of a short headless run's start-up unless it runs beside the rest.
        Zarnfall.Runtime.Rendering.Text.Fonts.FindInBackground();
        using var signals = new QuitSignals();
        if (cmd.Theme is string themeName && ThemeIndex(themeName) is null)
        {
            Console.Error.WriteLine($"Zarnfall: there is no theme '{themeName}' (themes: {string.Join(", ", ThemePalettes.All.Select(p => p.Name))})");
            return 2;
        }
        var setup = Setup(cmd, Environment.GetEnvironmentVariable);
        var save = SaveFolder.Check(setup.DataFolder);
        RollingFileLogSink? fileLog = null;
        Logger logger;
        ILogSink quietLog;
        if (save.Writable)
        {
            fileLog = new RollingFileLogSink(save.LogPath);
            logger = new Logger(new ConsoleLogSink(LogLevel.Warning), fileLog);
            quietLog = fileLog;
        }
        else
        {
            // No file to keep the log in: the console gets all of it.
            Console.Error.WriteLine($"Zarnfall: {save.Notice}");
            quietLog = new ConsoleLogSink(LogLevel.Info);
            logger = new Logger(quietLog);
            setup = setup with { StartupNotice = save.Notice };
        }
        Log.Fallback = logger;
        int seed = cmd.Seed ?? Environment.TickCount;
        try
        {
            if (cmd.Screenshot is not null && CannotWrite(cmd.Screenshot) is string why)
            {
                Console.Error.WriteLine($"Zarnfall: cannot write the screenshot '{cmd.Screenshot}': {why}");
                return 1;
            }
            var options = new RuntimeOptions
            {
                AppName = GameSettings.AppName,
                Seed = seed,
                DataFolder = setup.DataFolder,
                CacheFolder = setup.CacheFolder,
                Logger = logger,
                QuitSignal = signals.Token,
            };
            if (cmd.Soak)
            {
                // Warnings would flood the console over an hour; the report counts them.
                return SoakRun.Run(setup, seed, cmd.Minutes ?? SoakRun.DefaultMinutes, options, Console.Out, quietLog, new ConsoleLogSink(LogLevel.Error));
            }
            if (cmd.Replay is not null && cmd.Headless)
            {
                return ReplayCommand.RunHeadless(cmd.Replay, setup, Console.Out, Console.Error, quietLog);
            }
            if (cmd.Headless && cmd.Autoplay)
            {
                // A chosen data folder is played on as it is; otherwise a fresh save, so a seed repeats a run.
                var runOptions = cmd.DataDir is null ? options : options with { Preferences = save.OpenPreferences() };
                // Each session after the first starts on fresh services, as a new start of the program would.
                bool firstTaken = false;
                string? notice = setup.StartupNotice;
                var summary = cmd.DataDir is null
                    ? Simulation.Run(setup, seed, cmd.Minutes ?? 1.0, runOptions, quietLog, new ConsoleLogSink(LogLevel.Error))
                    : ResumeSessions.Autoplay(NextSetup, seed, cmd.Minutes ?? 1.0, runOptions, cmd.Resume, null, quietLog, new ConsoleLogSink(LogLevel.Error));
                Console.Write(summary.ToString());
                return 0;

                GameSetup NextSetup()
                {
                    if (firstTaken)
                    {
                        setup = Setup(cmd, Environment.GetEnvironmentVariable) with { StartupNotice = notice };
                    }
                    firstTaken = true;
                    return setup;
                }
            }
            if (!cmd.Headless && !WindowedHost.DisplayAvailable())
            {
                Console.Error.WriteLine("Zarnfall: no display found (DISPLAY is not set); use --headless or run under xvfb-run.");
                return 1;
            }
            if (cmd.Replay is not null)
            {
                return ReplayViewer.Run(cmd.Replay, setup, options, Console.Out, Console.Error, quietLog, cmd.Screenshot);
            }
            if (cmd.Smoke is not null)
            {
                return SmokeRun.Run(setup, cmd.Smoke, seed, Console.Out, Console.Error, signals.Token, quietLog, new ConsoleLogSink(LogLevel.Warning));
            }
            options = options with { Preferences = save.OpenPreferences() };
            return cmd.Headless ? RunHeadless(cmd, setup, options) : RunWindowed(cmd, setup, options, seed);
        }
        catch (Exception e)
        {
            Log.Error($"Zarnfall stopped: {e}");
            return 1;
        }
        finally
        {
            // The analytics writer gets a moment to write what is queued before the process ends.
            (setup.Analytics as IDisposable)?.Dispose();
            fileLog?.Dispose();
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be written (its folder is made), or null when it can.</summary>
    internal static string? CannotWrite(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                return "it is a folder";
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
            {
                File.Delete(full);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The game's setup from the command line and the environment (read here only): the platform
    /// services this machine offers and the launch options.
    /// </summary>
    public static GameSetup Setup(CommandLine cmd, Func<string, string?> environment)
    {
        string dataFolder = cmd.DataDir ?? GameSettings.DataFolder(environment);
        var setup = GameSetup.Offline(dataFolder, GameSettings.CacheFolder(environment)) with
        {
            GamesServices = GamesServicesFor(cmd, dataFolder),
            Analytics = AnalyticsFor(cmd, environment, dataFolder),
            Ads = AdsFor(environment("ZARNFALL_ADS")),
            AdsAppKey = environment("ZARNFALL_ADS_APP_KEY") ?? Online.PluginIds.DefaultAppKey,
            FieldOnlyView = environment("ZARNFALL_FIELD_ONLY") == "1",
            Theme = cmd.Theme is string name ? ThemeIndex(name) : null,
            WindowSize = cmd.Window,
            Bot = cmd.Bot,
            Input = cmd.Autoplay && !cmd.Headless ? new ScriptedInputSource() : null,
            ReplayFolder = RecordsReplays(cmd) ? Replays.ReplayLibrary.InDataFolder(dataFolder).Folder : null,
            ResumeSlot = RecordsReplays(cmd) ? new Replays.ResumeSlot(dataFolder) : null,
            ShareSheet = cmd.Headless ? new MemoryShareSheet() : new DesktopShareSheet(),
            ReplayWatcher = cmd.Headless ? new MemoryReplayWatcher() : new WindowReplayWatcher(),
            StoreUrl = StoreUrl(environment(StoreUrlVariable)),
        };
        setup = WithBackend(setup, cmd, environment);
        bool offline = cmd.Offline || environment("ZARNFALL_OFFLINE") == "1";
        return setup with { Reachability = new DeviceReachability(setup.BackendAddress, offline) };
    }

    /// <summary>The index of the theme called <paramref name="name"/> (any case); null when there is none.</summary>
    public static int? ThemeIndex(string name)
    {
        for (int i = 0; i < ThemePalettes.All.Count; i++)
        {
            if (string.Equals(ThemePalettes.All[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        return null;
    }

    public const string StoreUrlVariable = "ZARNFALL_STORE_URL";

    /// <summary>The store link of ZARNFALL_STORE_URL when it is a web address; otherwise the default (reported).</summary>
    internal static string StoreUrl(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return GameSetup.DefaultStoreUrl;
        }
        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            return uri.AbsoluteUri;
        }
        Console.Error.WriteLine($"Zarnfall: {StoreUrlVariable} is not a web address; the share uses {GameSetup.DefaultStoreUrl}.");
        return GameSetup.DefaultStoreUrl;
    }

    /// <summary>
    /// Games are recorded where a player (or the bot on a chosen save) plays: not a headless bot on a fresh
    /// save, a soak, the smoke run, a replay being watched, nor a plain headless run.
    /// </summary>
    private static bool RecordsReplays(CommandLine cmd)
        => cmd.Replay is null && !cmd.Soak && cmd.Smoke is null && (!cmd.Headless || (cmd.Autoplay && cmd.DataDir is not null));

    /// <summary>
    /// The game backend: the server of --backend or ZARNFALL_BACKEND_URL, otherwise the backend's core
    /// in this process over a database in the data folder; its time-out from --backend-timeout or
    /// ZARNFALL_BACKEND_TIMEOUT. An unusable address or time-out in the environment is reported and
    /// left out, as a wrong one on the command line is refused.
    /// </summary>
    internal static GameSetup WithBackend(GameSetup setup, CommandLine cmd, Func<string, string?> environment)
    {
        var probe = new CommandLine();
        Uri? address = cmd.Backend ?? (environment("ZARNFALL_BACKEND_URL") is { Length: > 0 } url ? probe.ReadBackend(url, "ZARNFALL_BACKEND_URL") : null);
        double? seconds = cmd.BackendTimeout
            ?? (environment("ZARNFALL_BACKEND_TIMEOUT") is { Length: > 0 } t ? probe.ReadTimeout(t, "ZARNFALL_BACKEND_TIMEOUT") : null);
        if (probe.Error is not null)
        {
            Console.Error.WriteLine($"Zarnfall: {probe.Error}; ignored.");
        }
        IBackendTransport transport = address is not null
            ? new HttpBackendTransport(address)
            : new InProcessBackendTransport(Path.Combine(setup.DataFolder, InProcessBackendTransport.DatabaseFile));
        var timeout = seconds is double s ? TimeSpan.FromSeconds(s) : Online.BackendManager.DefaultTimeout;
        return setup with
        {
            ChallengeBackend = new Online.BackendManager(transport, timeout, setup.DataFolder),
            BackendAddress = address,
            StartMode = cmd.Challenge ? GameMode.Challenge : GameMode.Classic,
        };
    }

    /// <summary>
    /// The local player's services: the profile in the data folder, or the one of --player. A headless
    /// autoplay without --player signs nobody in, so it never touches the player's own profile.
    /// </summary>
    private static LocalGamesServices GamesServicesFor(CommandLine cmd, string dataFolder)
        => cmd.Player is null && (cmd.Soak || (cmd.Headless && cmd.Autoplay)) ? new LocalGamesServices()
            : LocalGamesServices.InDataFolder(dataFolder, cmd.Player);

    /// <summary>
    /// Events go to analytics.jsonl in the data folder; ZARNFALL_ANALYTICS=0 writes nothing. A headless
    /// run on a fresh save (autoplay, soak) keeps them in memory, so the player's file holds no bot's games.
    /// </summary>
    private static IAnalyticsService AnalyticsFor(CommandLine cmd, Func<string, string?> environment, string dataFolder)
    {
        if (environment("ZARNFALL_ANALYTICS") == "0")
        {
            return new NoAnalytics();
        }
        bool freshSave = cmd.DataDir is null && (cmd.Soak || (cmd.Headless && cmd.Autoplay));
        return freshSave ? new LocalAnalytics() : new JsonLinesAnalytics(dataFolder);
    }

    /// <summary>The house network, answering as ZARNFALL_ADS says (fill when unset).</summary>
    private static HouseAdNetwork AdsFor(string? mode)
    {
        if (mode is { Length: > 0 } && HouseAdNetwork.ParseMode(mode) is null)
        {
            Log.Warning($"ZARNFALL_ADS='{mode}' is not one of fill, empty, fail-load, fail-show; ads fill.");
        }
        return new HouseAdNetwork(HouseAdNetwork.ParseMode(mode) ?? HouseAdMode.Fill);
    }

    /// <summary>A fresh start's setup and context in the same window, for the next session of a start.</summary>
    private static void NextSession(CommandLine cmd, ref GameSetup setup, WindowedHost host, RuntimeOptions options, IInputSource? input)
    {
        var notice = setup.StartupNotice;
        host.Restart(options, input ?? (IInputSource?)setup.Input);
        ResumeSessions.Retire(setup);
        setup = Setup(cmd, Environment.GetEnvironmentVariable) with { StartupNotice = notice };
    }

    /// <summary>The menu of a fresh start in the window, recording games as every start does.</summary>
    private static void MenuSession(WindowedHost host, GameSetup setup, int seed)
    {
        var ctx = host.Context;
        if (setup.ReplayFolder is string replays)
        {
            ctx.AddSystem(new Replays.ReplayRecorder(ctx, new Replays.ReplayLibrary(replays), seed, GameScenes.Menu, 1.0 / Math.Max(host.TargetFps, 60))
            {
                Resume = setup.ResumeSlot,
            });
        }
        GameScenes.Register(ctx, setup);
        ctx.Scenes.LoadNow(GameScenes.Menu);
    }

    private static int RunHeadless(CommandLine cmd, GameSetup setup, RuntimeOptions options)
    {
        using var host = new HeadlessHost(options);
        if (cmd.StartupReport)
        {
            host.Context.AddSystem(new MenuReadyProbe(host.Context, Console.Out));
        }
        GameScenes.Register(host.Context, setup);
        host.LoadScene(cmd.Scene);
        host.StepFrames(cmd.Frames > 0 ? (int)Math.Min(cmd.Frames, int.MaxValue) : DefaultHeadlessFrames);
        Console.WriteLine($"Ran {host.FramesRun} frames headless; scene {host.Context.Scenes.ActiveSceneIndex}.");
        return 0;
    }

    private static int RunWindowed(CommandLine cmd, GameSetup setup, RuntimeOptions options, int seed)
    {
        var script = setup.Input as ScriptedInputSource;
        var (width, height) = setup.WindowSize ?? (540, 960);
        // A filled resume slot: the first session only asks (on a copy of the save), see ResumeSessions.
        var prompt = setup.ResumeSlot is Replays.ResumeSlot slot ? ResumeSessions.PromptAtStart(slot) : null;
        var playerStore = options.Preferences;
        using var host = new WindowedHost(prompt is null ? options : options with { Preferences = ResumeSessions.Copy(playerStore) }, width, height, input: setup.Input)
        {
            MaxFrames = cmd.Frames,
            WholeMicrosecondFrames = setup.ReplayFolder is not null,
            Icons = GameIcon.WindowSizes.Select(GameIcon.Draw).ToArray(),
        };
        // The player's own window opens where it was left and remembers full screen from F11 / Alt+Enter.
        bool playersWindow = script is null;
        if (playersWindow)
        {
            host.Context.MakeCurrent();
            host.Placement = PlayerSettings.Window;
            host.FullScreenToggled += on => PlayerSettings.FullScreen = on;
        }
        var counter = new CountingLogSink();
        var first = setup;
        try
        {
            return RunSessions(cmd, ref setup, options, seed, host, prompt, playerStore, script, playersWindow, counter);
        }
        finally
        {
            // Sessions after the first had setups of their own; the launcher lets the first go.
            if (!ReferenceEquals(setup, first))
            {
                ResumeSessions.Retire(setup);
            }
        }
    }

    private static int RunSessions(CommandLine cmd, ref GameSetup setup, RuntimeOptions options, int seed, WindowedHost host, Replays.ResumePrompt? prompt,
        IPreferences? playerStore, ScriptedInputSource? script, bool playersWindow, CountingLogSink counter)
    {
        AutoPlayer? player = null;
        PlayStats? stats = null;
        Replays.ReplayFile? restore = null;
        string? resumed = null;
        while (true)
        {
            var ctx = host.Context;
            var session = prompt is not null ? ResumeSessions.Asking(setup, prompt) : restore is not null ? ResumeSessions.Restoring(setup, restore) : setup;
            Replays.ResumeRestore? restoring = null;
            if (restore is not null)
            {
                restoring = ctx.AddSystem(new Replays.ResumeRestore(ctx, restore, (Replays.ResumeInputSource)host.Input.Source,
                    (Replays.ResumePreferences)ctx.Preferences, (MemoryPreferences)playerStore!));
            }
            if (cmd.Autoplay && script is not null)
            {
                ctx.Logger.AddSink(counter);
                player = ctx.AddSystem(new AutoPlayer(ctx, script, restore?.Seed ?? seed) { Bot = setup.Bot, ContinuesOffers = cmd.Resume });
                stats = ctx.AddSystem(new PlayStats());
                if (cmd.Minutes is double minutes)
                {
                    // A restored session goes on for the minutes asked after the time it replays.
                    ctx.AddSystem(new QuitAfter(minutes * 60.0 + (restore?.Frames.Sum(f => f.Step) ?? 0)));
                }
            }
            if (session.ReplayFolder is string replays)
            {
                ctx.AddSystem(new Replays.ReplayRecorder(ctx, new Replays.ReplayLibrary(replays), restore?.Seed ?? seed, restore?.StartScene ?? cmd.Scene,
                    restore?.BaseStep ?? 1.0 / Math.Max(host.TargetFps, 60)) { Resume = session.ResumeSlot });
            }
            if (cmd.StartupReport)
            {
                ctx.AddSystem(new MenuReadyProbe(ctx, Console.Out));
            }
            GameScenes.Register(ctx, session);
            // Every sprite is registered by now: fonts and atlas are made while the window opens.
            host.Render.Prepare(session.CacheFolder);
            host.OpenWindow();
            ctx.Scenes.LoadNow(restore?.StartScene ?? cmd.Scene);
            if (restoring is not null)
            {
                if (!RestoreScreen.Run(host, restoring))
                {
                    if (restoring.Failure is null)
                    {
                        // Closed or quit while restoring: the slot keeps the game for the next start.
                        return 0;
                    }
                    prompt = ResumeSessions.SetAside(setup.ResumeSlot!, Replays.ResumeSlot.Diverged, restoring.Failure);
                    restore = null;
                    NextSession(cmd, ref setup, host, options with { Preferences = ResumeSessions.Copy(playerStore) }, null);
                    continue;
                }
                resumed = ResumeSessions.ResumedLine(restore!);
                restore = null;
            }
            if (prompt is null)
            {
                break;
            }
            host.Run();
            if (prompt.Answer == Replays.ResumeAnswer.None || host.CloseRequested || options.QuitSignal.IsCancellationRequested)
            {
                return 0;
            }
            restore = prompt.Answer == Replays.ResumeAnswer.Continue ? prompt.Game : null;
            prompt = null;
            var live = (IInputSource?)script ?? host.Devices!;
            NextSession(cmd, ref setup, host,
                restore is null ? options : options with { Seed = restore.Seed, Preferences = Replays.ResumeRestore.PreferencesFor(restore) },
                restore is null ? null : new Replays.ResumeInputSource(live));
        }
        var ctxLive = host.Context;
        ScreenshotAtFrame? shot = null;
        if (cmd.Screenshot is not null)
        {
            // With --frames the last frames are shown; otherwise the frame drawn as the game ends.
            shot = ScreenshotAtFrame.Schedule(cmd.Screenshot, cmd.Frames > 0 ? Math.Max(0, cmd.Frames - 2) : long.MaxValue);
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Run();
        while (!host.CloseRequested && !options.QuitSignal.IsCancellationRequested
            && setup.ReplayWatcher is WindowReplayWatcher watcher && watcher.Take() is string path)
        {
            // A replay chosen in the menu: the game has ended; the replay plays in its window, then a fresh
            // start opens the menu again.
            ReplayViewer.WatchIn(host, path, setup, options);
            if (host.CloseRequested || options.QuitSignal.IsCancellationRequested)
            {
                break;
            }
            NextSession(cmd, ref setup, host, options, null);
            MenuSession(host, setup, seed);
            ctxLive = host.Context;
            host.Run();
        }
        if (playersWindow && host.WindowedBounds is WindowRect bounds)
        {
            ctxLive.MakeCurrent();
            PlayerSettings.Window = bounds;
        }
        if (shot is not null && !shot.Saved && shot.Failure is null)
        {
            host.PlayOutPendingInput();
            shot.TakeNow();
            host.RunFinalFrame();
        }
        if (player is not null && stats is not null)
        {
            // In a window the frames follow the clock, so this summary is not repeatable like a headless one.
            Console.Write((SimulationSummary.Of(seed, Runtime.Timing.Time.UnscaledTime, stats, player, counter, sw.Elapsed.TotalSeconds) with { Resumed = resumed }).ToString());
        }
        if (shot is not null && !shot.Saved)
        {
            Console.Error.WriteLine($"Zarnfall: the screenshot '{cmd.Screenshot}' was not written: {shot.Failure ?? "no frame was drawn"}");
            return 1;
        }
        return 0;
    }
}
