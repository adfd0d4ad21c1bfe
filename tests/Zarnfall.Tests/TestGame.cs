using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Tests;

/// <summary>A headless game with a captured log and its own preferences store.</summary>
internal sealed class TestGame : IDisposable
{
    public TestGame(IPreferences? prefs = null, int seed = 1, double frameLength = 1.0 / 60.0, bool draw = true, string? cacheFolder = null)
    {
        Log = new CaptureLogSink();
        Prefs = prefs ?? new MemoryPreferences();
        Setup = OfflineSetup();
        if (cacheFolder is not null)
        {
            Setup = Setup with { CacheFolder = cacheFolder };
        }
        Host = new HeadlessHost(new RuntimeOptions
        {
            Seed = seed,
            Draw = draw,
            Logger = new Logger(Log),
            Preferences = Prefs,
            DataFolder = Setup.DataFolder,
            CacheFolder = Setup.CacheFolder,
        }, frameLength);
        Setup.Install(Host.Context);
    }

    public HeadlessHost Host { get; }

    /// <summary>The game's services and launch options (offline unless a test changes them with <see cref="Use"/>).</summary>
    public GameSetup Setup { get; private set; }

    /// <summary>The setup a test game starts with: the offline services, the user's folders.</summary>
    public static GameSetup OfflineSetup() => GameSetup.Offline(GameSettings.DataFolder(_ => null), GameSettings.CacheFolder(_ => null));

    /// <summary>Replaces the game's setup, e.g. <c>game.Use(s => s with { Ads = fake })</c>.</summary>
    public void Use(Func<GameSetup, GameSetup> change)
    {
        Setup = change(Setup);
        Setup.Install(Host.Context);
    }

    /// <summary>Registers the game's scenes with this game's setup.</summary>
    public void RegisterScenes() => GameScenes.Register(Host.Context, Setup);

    public CaptureLogSink Log { get; }

    public IPreferences Prefs { get; }

    /// <summary>Creates the run-long game manager as the first scene would.</summary>
    public GameManager AddGameManager(Action<GameManager>? configure = null)
    {
        Host.Context.MakeCurrent();
        GameManager? gm = null;
        new ObjectTemplate("GameManager", go =>
        {
            gm = go.AddComponent<GameManager>();
            configure?.Invoke(gm);
        }).Instantiate();
        return gm!;
    }

    public int Warnings(string fragment) => Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(fragment, StringComparison.Ordinal));

    public int Errors() => Log.Count(LogLevel.Error);

    public void Dispose() => Host.Dispose();
}
