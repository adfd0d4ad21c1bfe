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
    public static int Run(CommandLine cmd)
    {
        var setup = Setup(cmd, Environment.GetEnvironmentVariable);
        string dataDir = setup.DataFolder;
        var fileLog = new RollingFileLogSink(Path.Combine(dataDir, "logs", "zarnfall.log"));
        var logger = new Logger(new ConsoleLogSink(LogLevel.Warning), fileLog);
        Log.Fallback = logger;
        int seed = cmd.Seed ?? Environment.TickCount;
        try
        {
            if (cmd.Soak)
            {
                // Warnings would flood the console over an hour; the report counts them.
                return SoakRun.Run(setup, seed, cmd.Minutes ?? SoakRun.DefaultMinutes, Console.Out, fileLog, new ConsoleLogSink(LogLevel.Error));
            }
            if (cmd.Headless && cmd.Autoplay)
            {
                var summary = Simulation.Run(setup, seed, cmd.Minutes ?? 1.0, fileLog, new ConsoleLogSink(LogLevel.Error));
                Console.Write(summary.ToString());
                return 0;
            }
            if (!cmd.Headless && !WindowedHost.DisplayAvailable())
            {
                Console.Error.WriteLine("Zarnfall: no display found (DISPLAY is not set); use --headless or run under xvfb-run.");
                return 1;
            }
            if (cmd.Smoke is not null)
            {
                return SmokeRun.Run(setup, cmd.Smoke, seed, Console.Out, fileLog, new ConsoleLogSink(LogLevel.Warning));
            }
            var options = new RuntimeOptions
            {
                Seed = seed,
                DataFolder = setup.DataFolder,
                CacheFolder = setup.CacheFolder,
                Logger = logger,
                Preferences = new JsonFilePreferences(Path.Combine(dataDir, "preferences.json")),
            };
            return cmd.Headless ? RunHeadless(cmd, setup, options) : RunWindowed(cmd, setup, options, seed);
        }
        catch (Exception e)
        {
            Log.Error($"Zarnfall stopped: {e}");
            return 1;
        }
        finally
        {
            fileLog.Dispose();
        }
    }

    /// <summary>
    /// The game's setup from the command line and the environment (read here only): the platform
    /// services this machine offers and the launch options.
    /// </summary>
    public static GameSetup Setup(CommandLine cmd, Func<string, string?> environment)
    {
        var setup = GameSetup.Offline(cmd.DataDir ?? DataPaths.DefaultDataFolder(), DataPaths.DefaultCacheFolder()) with
        {
            FieldOnlyView = environment("ZARNFALL_FIELD_ONLY") == "1",
            ShotTourFolder = environment("ZARNFALL_SHOT_TOUR") is { Length: > 0 } tour ? tour : null,
            ShotTourWindowSize = WindowSize(environment("ZARNFALL_SHOT_SIZE")),
            Input = cmd.Autoplay && !cmd.Headless ? new ScriptedInputSource() : null,
        };
        bool offline = cmd.Offline || environment("ZARNFALL_OFFLINE") == "1";
        return setup with { Reachability = new DeviceReachability(setup.BackendAddress, offline) };
    }

    /// <summary>"1600x900" as a size; null when it is not one.</summary>
    private static (int Width, int Height)? WindowSize(string? text)
        => text?.Split('x') is [var w, var h] && int.TryParse(w, out int width) && int.TryParse(h, out int height)
            ? (width, height)
            : null;

    private static int RunHeadless(CommandLine cmd, GameSetup setup, RuntimeOptions options)
    {
        using var host = new HeadlessHost(options);
        if (cmd.StartupReport)
        {
            host.Context.AddSystem(new MenuReadyProbe(host.Context, Console.Out));
        }
        GameScenes.Register(host.Context, setup);
        host.LoadScene(cmd.Scene);
        host.StepFrames(cmd.Frames > 0 ? (int)Math.Min(cmd.Frames, int.MaxValue) : 600);
        Console.WriteLine($"Ran {host.FramesRun} frames headless; scene {host.Context.Scenes.ActiveSceneIndex}.");
        return 0;
    }

    private static int RunWindowed(CommandLine cmd, GameSetup setup, RuntimeOptions options, int seed)
    {
        var script = setup.Input as ScriptedInputSource;
        using var host = new WindowedHost(options, input: setup.Input) { MaxFrames = cmd.Frames };
        var ctx = host.Context;
        AutoPlayer? player = null;
        PlayStats? stats = null;
        var counter = new CountingLogSink();
        if (cmd.Autoplay && script is not null)
        {
            ctx.Logger.AddSink(counter);
            player = ctx.AddSystem(new AutoPlayer(ctx, script, seed));
            stats = ctx.AddSystem(new PlayStats());
            if (cmd.Minutes is double minutes)
            {
                ctx.AddSystem(new QuitAfter(minutes * 60.0));
            }
        }
        if (cmd.StartupReport)
        {
            ctx.AddSystem(new MenuReadyProbe(ctx, Console.Out));
        }
        GameScenes.Register(ctx, setup);
        host.OpenWindow();
        ctx.Scenes.LoadNow(cmd.Scene);
        if (cmd.Screenshot is not null)
        {
            ScreenshotAtFrame.Schedule(cmd.Screenshot, Math.Max(0, cmd.Frames - 2));
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Run();
        if (player is not null && stats is not null)
        {
            // In a window the frames follow the clock, so this summary is not repeatable like a headless one.
            Console.Write(SimulationSummary.Of(seed, Runtime.Timing.Time.UnscaledTime, stats, player, counter, sw.Elapsed.TotalSeconds).ToString());
        }
        return 0;
    }
}
