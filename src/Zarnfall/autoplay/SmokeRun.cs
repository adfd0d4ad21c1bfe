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
    private static Online.BackendManager StagedBackend(string dataFolder, out (bool, string) verified)
    {
        Directory.CreateDirectory(dataFolder);
        // A board of an earlier tour would hold games of an earlier build, which no viewer of this one plays.
        string database = Path.Combine(dataFolder, InProcessBackendTransport.DatabaseFile);
        foreach (var file in new[] { database, database + "-wal", database + "-shm" })
        {
            File.Delete(file);
        }
        // The tour's own backend replays games like the server (in this process); its staged game is
        // played headless, faster than the clock, so the ticket's time bound is set wide.
        var core = new InProcessBackendTransport(database,
            new Backend.Core.BackendOptions { TicketMargin = TimeSpan.FromDays(1), TimeZone = TimeZoneInfo.Local });
        core.Service.Verifier = new Replays.TapeVerifier();
        foreach (var (id, name, score) in StagedPlayers)
        {
            if (core.Service.AddScore(id, name, score) is { IsOk: false } refused)
            {
                throw new InvalidOperationException($"The tour's board could not be staged: {refused.Reason}");
            }
        }
        verified = StageVerifiedGame(core, dataFolder);
        // The tour's own score is sent as the game reports it, like the embedded backend of a player's machine.
        core.Service.Verifier = null;
        return new Online.BackendManager(core, queueFolder: dataFolder);
    }

    /// <summary>The player whose Challenge game the tour stages verified on the weekly board, to be watched.</summary>
    public const string VerifiedPlayer = "Vera Fied";

    /// <summary>Two minutes of headless Challenge autoplay against the tour's backend: its games are replayed and land verified.</summary>
    private static (bool, string) StageVerifiedGame(InProcessBackendTransport core, string dataFolder)
    {
        string folder = Path.Combine(dataFolder, "verified-player");
        var setup = GameSetup.Offline(folder, folder) with
        {
            GamesServices = LocalGamesServices.InDataFolder(folder, VerifiedPlayer),
            ChallengeBackend = new Online.BackendManager(new InProcessBackendTransport(() => core.Service), queueFolder: folder),
            StartMode = GameMode.Challenge,
        };
        Simulation.Run(setup, ReplaySeed, 2);
        var board = core.Service.ListBoard(core.Service.CurrentBoard(), Backend.Core.BackendService.MaxBoardEntries).Value;
        var entry = board?.Entries.FirstOrDefault(e => e.ReplayId is not null);
        return entry is null
            ? (false, "watch: the staged Challenge game did not land verified on the weekly board")
            : (true, $"watch: {entry.UserName}'s game of {entry.Score:#,0} verified on the weekly board (rank {entry.Rank})");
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
        setup = setup with { ChallengeBackend = StagedBackend(setup.DataFolder, out var verified) };
        // A Watch in the tour is pictured after it: the tour's window keeps playing its own steps.
        var watcher = new MemoryReplayWatcher();
        setup = setup with { ReplayWatcher = watcher };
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
        checks.Add(StageReplays(setup));
        checks.Add(verified);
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
        checks.Add(ReplayShot(folder, options, setup));
        checks.Add(WatchShot(folder, options, setup, watcher));
        checks.AddRange(ResumeShots(folder, options, setup));
        WriteManifest(folder, director.Shots.Select(shot => shot.Name + ".png").Append(ReplayShotName).Append(WatchGameShotName).Concat(ResumeShotNames));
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

    public const string ReplayShotName = "replay.png";

    /// <summary>The game Watch fetched from the weekly board, playing in the replay viewer.</summary>
    public const string WatchGameShotName = "leaderboard-watch-game.png";

    private static (bool, string) WatchShot(string folder, RuntimeOptions options, GameSetup setup, MemoryReplayWatcher watcher)
    {
        if (watcher.Asked.LastOrDefault() is not string path)
        {
            return (false, $"{WatchGameShotName}: Watch on the weekly board sent no game to the viewer");
        }
        try
        {
            var said = new StringWriter();
            string shot = Path.Combine(folder, WatchGameShotName);
            int code = ReplayViewer.Run(path, setup, options with { Preferences = null }, said, said, new CountingLogSink(), shot);
            bool ok = code == 0 && File.Exists(shot) && new FileInfo(shot).Length > 1000 && said.ToString().Contains(", matches", StringComparison.Ordinal);
            return (ok, $"{WatchGameShotName}: the watched game of the weekly board playing in the replay viewer ({said.ToString().Trim()})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Replays.ReplayFormatException)
        {
            return (false, $"{WatchGameShotName}: {e.Message}");
        }
    }

    /// <summary>A seed whose first autoplay game ends within a game minute, so the tour has a game to watch.</summary>
    public const int ReplaySeed = 9;

    /// <summary>
    /// The replay viewer: a minute of headless autoplay recorded, its finished game opened in a window and
    /// pictured with the playback controls once the game has played a moment.
    /// </summary>
    private static (bool, string) ReplayShot(string folder, RuntimeOptions options, GameSetup setup)
    {
        try
        {
            var game = Replays.ReplayShelf.Read(Replays.ReplayLibrary.InDataFolder(setup.DataFolder)).LastOrDefault(g => g.Watchable)?.Entry;
            if (game is null)
            {
                return (false, $"{ReplayShotName}: the autoplay player finished no game to watch");
            }
            var said = new StringWriter();
            string shot = Path.Combine(folder, ReplayShotName);
            int code = ReplayViewer.Run(game.Path, setup, options with { Preferences = null }, said, said, new CountingLogSink(), shot);
            bool ok = code == 0 && File.Exists(shot) && new FileInfo(shot).Length > 1000 && said.ToString().Contains(", matches", StringComparison.Ordinal);
            return (ok, $"{ReplayShotName}: a recorded game watched in the replay viewer with its controls ({said.ToString().Trim()})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Replays.ReplayFormatException)
        {
            return (false, $"{ReplayShotName}: {e.Message}");
        }
    }

    /// <summary>
    /// The menu's replays: three minutes of headless autoplay recorded into the tour's data folder, and a
    /// copy of the first game cut short and dated before it, which the list shows as broken.
    /// </summary>
    private static (bool, string) StageReplays(GameSetup setup)
    {
        var library = Replays.ReplayLibrary.InDataFolder(setup.DataFolder);
        try
        {
            if (Directory.Exists(library.Folder))
            {
                Directory.Delete(library.Folder, true);
            }
            using (var run = new SimulationRun(GameSetup.Offline(setup.DataFolder, setup.CacheFolder) with { ReplayFolder = library.Folder }, ReplaySeed))
            {
                run.StepFrames(run.FramesFor(3));
            }
            var games = library.List();
            if (games.Count == 0)
            {
                return (false, "replays: the autoplay player finished no game to list");
            }
            var first = games[^1];
            byte[] bytes = File.ReadAllBytes(first.Path);
            string name = Path.GetFileName(first.Path);
            string damaged = Path.Combine(library.Folder, first.RecordedAt.AddDays(-1).UtcDateTime.ToString("yyyyMMdd-HHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + name[18..]);
            File.WriteAllBytes(damaged, bytes.AsSpan(0, bytes.Length / 2).ToArray());
            return (true, $"replays: {games.Count} games recorded for the menu's list, and a damaged one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, $"replays: {e.Message}");
        }
    }

    public static readonly string[] ResumeShotNames = { "resume-offer.png", "resume-restoring.png" };

    /// <summary>
    /// A game cut short headless in a folder of its own, then a start in a window on that folder: the
    /// offer over the menu, answered Continue, and the restoring screen with its bar part way.
    /// </summary>
    private static IEnumerable<(bool, string)> ResumeShots(string folder, RuntimeOptions options, GameSetup setup)
    {
        string data = Path.Combine(folder, "data", "resume-tour");
        var results = new List<(bool, string)>();
        try
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
            var slot = new Replays.ResumeSlot(data);
            var tour = GameSetup.Offline(data, setup.CacheFolder) with { ReplayFolder = Replays.ReplayLibrary.InDataFolder(data).Folder, ResumeSlot = slot };
            var store = SimulationRun.FreshSave();
            using (var run = new SimulationRun(tour, ReplaySeed, new RuntimeOptions { Preferences = store }))
            {
                run.StepFrames(run.FramesFor(0.5));
            }
            if (ResumeSessions.PromptAtStart(slot) is not { IsOffer: true } prompt)
            {
                results.Add((false, $"{ResumeShotNames[0]}: the game cut short was not kept for a later start"));
                return results;
            }
            using var host = new WindowedHost(options with { Preferences = ResumeSessions.Copy(store), Seed = ReplaySeed }, 540, 960);
            GameScenes.Register(host.Context, ResumeSessions.Asking(tour, prompt));
            host.OpenWindow();
            host.Context.Scenes.LoadNow(GameScenes.Preloader);
            // The box slides in over a few frames once the menu is up.
            for (int i = 0; i < 600 && !prompt.Shown; i++)
            {
                host.RunFinalFrame();
            }
            for (int i = 0; i < 60; i++)
            {
                host.RunFinalFrame();
            }
            string offer = Path.Combine(folder, ResumeShotNames[0]);
            results.Add((prompt.Shown && SaveScreen(offer), $"{ResumeShotNames[0]}: \"{prompt.Title}\" {prompt.Message}"));
            prompt.AnswerFirst();
            var game = prompt.Game!;
            var input = new Replays.ResumeInputSource(host.Devices!);
            host.Restart(options with { Seed = game.Seed, Preferences = Replays.ResumeRestore.PreferencesFor(game) }, input);
            var restore = host.Context.AddSystem(new Replays.ResumeRestore(host.Context, game, input, (Replays.ResumePreferences)host.Context.Preferences, store));
            GameScenes.Register(host.Context, ResumeSessions.Restoring(tour, game));
            host.Context.Scenes.LoadNow(game.StartScene);
            string restoring = Path.Combine(folder, ResumeShotNames[1]);
            bool saved = false;
            RestoreScreen.Run(host, restore, () =>
            {
                if (restore.Progress < 0.4)
                {
                    return true;
                }
                saved = SaveScreen(restoring);
                return false;
            });
            results.Add((saved, $"{ResumeShotNames[1]}: \"{RestoreScreen.Title}\" at {restore.Progress:P0}"));
            // A game cut short headless comes back in a window: the frames are played, not drawn, in both.
            bool back = RestoreScreen.Run(host, restore);
            results.Add((back, back ? $"the game cut short headless stands in the window where it was cut ({ResumeSessions.ResumedLine(game)})"
                : $"the game cut short did not come back in the window: {restore.Failure ?? "the window closed"}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Replays.ReplayFormatException)
        {
            results.Add((false, $"resume shots: {e.Message}"));
        }
        return results;
    }

    private static bool SaveScreen(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            return Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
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
