using Zarnfall.Content;
using Zarnfall.Runtime.Hosting;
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
        var options = new RuntimeOptions
        {
            Seed = cmd.Seed ?? Environment.TickCount,
            DataFolder = dataDir,
            Logger = logger,
            Preferences = new JsonFilePreferences(Path.Combine(dataDir, "preferences.json")),
        };
        try
        {
            bool headless = cmd.Headless;
            if (!headless && !WindowedHost.DisplayAvailable())
            {
                Console.Error.WriteLine("Zarnfall: no display found (DISPLAY is not set); use --headless or run under xvfb-run.");
                return 1;
            }
            if (headless)
            {
                using var host = new HeadlessHost(options);
                GameScenes.Register(host.Context);
                host.LoadScene(cmd.Scene);
                host.StepFrames(cmd.Frames > 0 ? (int)Math.Min(cmd.Frames, int.MaxValue) : 600);
                Console.WriteLine($"Ran {host.FramesRun} frames headless; scene {host.Context.Scenes.ActiveSceneIndex}.");
            }
            else
            {
                using var host = new WindowedHost(options) { MaxFrames = cmd.Frames };
                GameScenes.Register(host.Context);
                host.OpenWindow();
                host.Context.Scenes.LoadNow(cmd.Scene);
                if (cmd.Screenshot is not null)
                {
                    ScreenshotAtFrame.Schedule(cmd.Screenshot, Math.Max(0, cmd.Frames - 2));
                }
                host.Run();
            }
            return 0;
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
}
