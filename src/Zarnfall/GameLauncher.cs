using Zarnfall.Autoplay;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall;

/// <summary>Builds the runtime for the chosen host, registers the scenes and runs the game.</summary>
public static class GameLauncher
{
    public static int Run(CommandLine cmd)
    {
        string dataDir = cmd.DataDir ?? DataPaths.DefaultDataFolder();
        var fileLog = new RollingFileLogSink(Path.Combine(dataDir, "logs", "zarnfall.log"));
        var logger = new Logger(new ConsoleLogSink(LogLevel.Warning), fileLog);
        Log.Fallback = logger;
        int seed = cmd.Seed ?? Environment.TickCount;
        try
        {
            if (cmd.Soak)
            {
                // Warnings would flood the console over an hour; the report counts them.
                return SoakRun.Run(seed, cmd.Minutes ?? SoakRun.DefaultMinutes, Console.Out, fileLog, new ConsoleLogSink(LogLevel.Error));
            }
            if (cmd.Headless && cmd.Autoplay)
            {
                var summary = Simulation.Run(seed, cmd.Minutes ?? 1.0, fileLog, new ConsoleLogSink(LogLevel.Error));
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
                return SmokeRun.Run(cmd.Smoke, seed, Console.Out, fileLog, new ConsoleLogSink(LogLevel.Warning));
            }
            var options = new RuntimeOptions
            {
                Seed = seed,
                DataFolder = dataDir,
                Logger = logger,
                Preferences = new JsonFilePreferences(Path.Combine(dataDir, "preferences.json")) { AppVersion = GameVersion.Current },
            };
            return cmd.Headless ? RunHeadless(cmd, options) : RunWindowed(cmd, options, seed);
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

    private static int RunHeadless(CommandLine cmd, RuntimeOptions options)
    {
        using var host = new HeadlessHost(options);
        if (cmd.StartupReport)
        {
            host.Context.AddSystem(new MenuReadyProbe(host.Context, Console.Out));
        }
        GameScenes.Register(host.Context);
        host.LoadScene(cmd.Scene);
        host.StepFrames(cmd.Frames > 0 ? (int)Math.Min(cmd.Frames, int.MaxValue) : 600);
        Console.WriteLine($"Ran {host.FramesRun} frames headless; scene {host.Context.Scenes.ActiveSceneIndex}.");
        return 0;
    }

    private static int RunWindowed(CommandLine cmd, RuntimeOptions options, int seed)
    {
        var script = cmd.Autoplay ? new ScriptedInputSource() : null;
        using var host = new WindowedHost(options, input: script)
        {
            MaxFrames = cmd.Frames,
            Icons = GameIcon.WindowSizes.Select(GameIcon.Draw).ToArray(),
        };
        var ctx = host.Context;
        AutoPlayer? player = null;
        PlayStats? stats = null;
        var counter = new CountingLogSink();
        if (script is not null)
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
        GameScenes.Register(ctx);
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
