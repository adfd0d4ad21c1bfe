using System.Diagnostics;
using System.Globalization;
using Zarnfall.Content;
using Zarnfall.Platform;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Autoplay;

/// <summary>
/// The visual smoke run: the real game in a real window, played by the autoplay player from the menu
/// to a game over and into the next game (see <see cref="SmokeDirector"/>), with a screenshot of every
/// screen. It fails when a step never happens, a screenshot is blank or no different from the screen
/// before it, or anything logs an error. Prints one line per check and exits 1 on any failure.
/// </summary>
public static class SmokeRun
{
    /// <summary>Frames at 60 per second after which the run gives up whatever it waits for.</summary>
    public const int MaxFrames = 60 * 180;

    /// <summary>Least share of pixels that must change from one screen to the next.</summary>
    public const double MinChange = 0.02;

    /// <summary>File in the folder listing what the last run wrote, so the next run removes only those.</summary>
    public const string ManifestName = ".smoke-files";

    /// <summary>The tour's purse: enough for some upgrades and not for others, so the shop shows both.</summary>
    public const int SmokeZarn = 45;

    private static MemoryPreferences SmokeSave()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.GV_ZARN1, SmokeZarn);
        return prefs;
    }

    /// <summary>The local player the tour signs in as.</summary>
    public const string SmokePlayer = "Smoke Tester";

    /// <summary>Runs the game of <paramref name="setup"/> with its data and cache in <paramref name="folder"/>.</summary>
    public static int Run(GameSetup setup, string folder, int seed, TextWriter output, params ILogSink[] logSinks)
        => Run(setup, folder, seed, output, Console.Error, default, logSinks);

    /// <summary>
    /// As above; when the folder cannot be made or written it says why in one line on
    /// <paramref name="error"/> and returns 1 before opening a window. <paramref name="quit"/> ends the run early.
    /// </summary>
    /// <summary>Players the tour puts on this week's board before its own score joins them.</summary>
    public static readonly IReadOnlyList<(string Id, string Name, long Score)> StagedPlayers = new[]
    {
        ("tour-ada", "Ada Quill", 42_300L), ("tour-bram", "Bram", 31_150L), ("tour-cleo", "Cleo <b>Vance</b>", 24_800L),
        ("tour-dov", "Dov", 12_600L), ("tour-esme", "Esme R.", 9_950L), ("tour-finn", "Finn", 7_200L),
        ("tour-gus", "Gus the Great", 4_050L), ("tour-hana", "Hana", 1_500L),
    };

    /// <summary>
    /// The game backend in the tour's own data folder, its weekly board staged with
    /// <see cref="StagedPlayers"/> through the operator's add-score operation.
    /// </summary>
    private static Online.BackendManager StagedBackend(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var core = new InProcessBackendTransport(Path.Combine(dataFolder, InProcessBackendTransport.DatabaseFile));
        foreach (var (id, name, score) in StagedPlayers)
        {
            if (core.Service.AddScore(id, name, score) is { IsOk: false } refused)
            {
                throw new InvalidOperationException($"The tour's board could not be staged: {refused.Reason}");
            }
        }
        return new Online.BackendManager(core, queueFolder: dataFolder);
    }

    public static int Run(GameSetup setup, string folder, int seed, TextWriter output, TextWriter error, CancellationToken quit, params ILogSink[] logSinks)
    {
        if (PrepareFolder(folder) is string why)
        {
            error.WriteLine($"Zarnfall: cannot write the smoke run's screenshots to '{folder}': {why}");
            return 1;
        }
        var counter = new CountingLogSink();
        var script = new ScriptedInputSource();
        // The tour unplugs the network for one screen, the connectivity gate's dialog, as --offline would.
        var device = setup.Reachability as DeviceReachability ?? new DeviceReachability(setup.BackendAddress);
        setup = setup with { DataFolder = Path.Combine(folder, "data"), CacheFolder = Path.Combine(folder, "cache"), Input = script, Reachability = device };
        // A player of the tour's own, so the achievements and the leaderboard have something to show.
        setup = setup with { GamesServices = LocalGamesServices.InDataFolder(setup.DataFolder, SmokePlayer) };
        setup = setup with { ChallengeBackend = StagedBackend(setup.DataFolder) };
        var options = new RuntimeOptions
        {
            AppName = GameSettings.AppName,
            Seed = seed,
            Logger = new Logger([counter, .. logSinks]),
            Preferences = SmokeSave(),
            DataFolder = setup.DataFolder,
            CacheFolder = setup.CacheFolder,
            QuitSignal = quit,
        };
        var sw = Stopwatch.StartNew();
        var checks = new List<(bool Ok, string Text)>();
        SmokeDirector director;
        var (width, height) = setup.WindowSize ?? (540, 960);
        using (var host = new WindowedHost(options, width, height, input: script) { MaxFrames = MaxFrames })
        {
            var ctx = host.Context;
            var player = ctx.AddSystem(new AutoPlayer(ctx, script, seed) { Bot = setup.Bot });
            director = ctx.AddSystem(new SmokeDirector(ctx, script, player) { Folder = Path.GetFullPath(folder), Network = device });
            GameScenes.Register(ctx, setup);
            bool opened = false;
            host.WindowOpened += _ => opened = true;
            host.OpenWindow();
            checks.Add((opened, $"window opened ({host.Width}x{host.Height})"));
            ctx.Scenes.LoadNow(GameScenes.Preloader);
            host.Run();
            checks.Add((host.FramesRun > 0, $"{host.FramesRun} frames drawn"));
            checks.Add((player.Aims > 0, $"autoplay aimed {player.Aims} times and tapped {player.Taps} buttons"));
        }
        WriteManifest(folder, director.Shots.Select(shot => shot.Name + ".png"));
        checks.Add((director.Completed, director.Completed ? "preloader, menu, a theme, the share, message, offline dialog, play, laser, tesla coil, pause, game over, a new game, achievements, the leaderboard and every theme and window shape all reached"
            : $"stopped early: {director.Failure ?? "the window closed before the run finished"}"));
        CheckShots(director.Shots, checks);
        checks.Add((counter.Errors == 0, $"{counter.Errors} errors logged ({counter.Warnings} warnings)"));
        foreach (var e in counter.FirstErrors)
        {
            checks.Add((false, "error: " + e));
        }
        return Report(output, folder, checks, sw.Elapsed.TotalSeconds);
    }

    /// <summary>Makes the folder and removes what the previous run wrote there (by name); null when it can be written.</summary>
    internal static string? PrepareFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string manifest = Path.Combine(folder, ManifestName);
            if (File.Exists(manifest))
            {
                foreach (string name in File.ReadAllLines(manifest))
                {
                    // Only plain names of this folder: an edited list cannot reach anywhere else.
                    if (name.Length > 0 && name == Path.GetFileName(name) && name != ManifestName)
                    {
                        File.Delete(Path.Combine(folder, name));
                    }
                }
            }
            File.WriteAllText(manifest, "");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static void WriteManifest(string folder, IEnumerable<string> names)
    {
        try
        {
            File.WriteAllLines(Path.Combine(folder, ManifestName), names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The smoke run's list of files could not be written: {e.Message}");
        }
    }

    private static void CheckShots(IReadOnlyList<(string Name, Runtime.Rendering.RgbImage Image)> shots, List<(bool, string)> checks)
    {
        for (int i = 0; i < shots.Count; i++)
        {
            var (name, image) = shots[i];
            var frame = FrameCheck.Of(image);
            checks.Add((!frame.IsBlank, $"{name}.png: {frame}"));
            if (i > 0)
            {
                double change = FrameCheck.Difference(shots[i - 1].Image, image);
                checks.Add((change >= MinChange, string.Create(CultureInfo.InvariantCulture,
                    $"{name}.png differs from {shots[i - 1].Name}.png in {change:P0} of its pixels")));
            }
        }
    }

    private static int Report(TextWriter output, string folder, List<(bool Ok, string Text)> checks, double seconds)
    {
        output.WriteLine($"Smoke run (screenshots in {Path.GetFullPath(folder)})");
        int failed = 0;
        foreach (var (ok, text) in checks)
        {
            output.WriteLine($"  {(ok ? "ok  " : "FAIL")}  {text}");
            failed += ok ? 0 : 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Smoke {(failed == 0 ? "passed" : "FAILED")}: {checks.Count - failed} of {checks.Count} checks in {seconds:F1} s"));
        return failed == 0 ? 0 : 1;
    }
}
