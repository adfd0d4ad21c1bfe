using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Core;

/// <summary>
/// The composition root of one running game: the platform services it talks to and the options it was
/// launched with. The launcher (and the tests' game helper) builds it, <see cref="Install"/> puts it in
/// the runtime context before any scene is built, and game code reads <see cref="Current"/>; nothing
/// chooses a service where it is used.
/// <para>
/// To add a service: one <c>required</c> property here (so a setup without it does not compile and a
/// null one fails in <see cref="Install"/>), its offline implementation in <see cref="Offline"/>, and one
/// line in the launcher when a real implementation exists. Callers read <c>GameSetup.Current.TheService</c>.
/// </para>
/// </summary>
public sealed record GameSetup
{
    /// <summary>The ad network that plays rewarded videos and interstitials.</summary>
    public required IAdNetwork Ads { get; init; }

    /// <summary>The ad network's application key (a deployment value; the controller refuses a malformed one).</summary>
    public string AdsAppKey { get; init; } = Online.PluginIds.DefaultAppKey;

    /// <summary>Where analytics events go.</summary>
    public required IAnalyticsService Analytics { get; init; }

    /// <summary>The platform's games services (leaderboards).</summary>
    public required IGamesServices GamesServices { get; init; }

    /// <summary>
    /// The game backend client (the record's sign-in, saves, scores and the weekly board); null on a
    /// setup without one, where Challenge cannot be entered.
    /// </summary>
    public IChallengeBackend? ChallengeBackend { get; init; }

    /// <summary>The device's internet reachability, read by the connectivity gate (<c>InternetReachibility</c>).</summary>
    public required IReachability Reachability { get; init; }

    /// <summary>The game backend's address; null when none is configured.</summary>
    public Uri? BackendAddress { get; init; }

    /// <summary>The mode the menu enters at start (Challenge: after signing in and loading the record).</summary>
    public GameMode StartMode { get; init; } = GameMode.Classic;

    /// <summary>Saves and logs.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Throw-away files (shared screenshots).</summary>
    public required string CacheFolder { get; init; }

    /// <summary>Development view: the game scene shows the tile field alone, every level on show.</summary>
    public bool FieldOnlyView { get; init; }

    /// <summary>Index of a theme to play in instead of the saved choice (which stays as it is); null: the saved one.</summary>
    public int? Theme { get; init; }

    /// <summary>The window's size in pixels as it opens; null: the host's own (540 x 960, fitted to the monitor).</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>How the autoplay player aims, when one plays.</summary>
    public Autoplay.AutoplayBot Bot { get; init; }

    /// <summary>A line shown across the top of the window for a few seconds from the start (saves that cannot be kept); null: none.</summary>
    public string? StartupNotice { get; init; }

    /// <summary>Where every finished game is recorded as a replay (the data folder's replays/); null: games are not recorded.</summary>
    public string? ReplayFolder { get; init; }

    /// <summary>What the menu asks first: the interrupted game offered back, or why it could not be; null: nothing.</summary>
    public Replays.ResumePrompt? ResumePrompt { get; init; }

    /// <summary>Where the Classic game in progress is kept while it runs (the data folder's resume slot); null: nowhere.</summary>
    public Replays.ResumeSlot? ResumeSlot { get; init; }

    /// <summary>Where the screenshot share puts its text and shows its file.</summary>
    public required IShareSheet ShareSheet { get; init; }

    /// <summary>Where the menu's list of replays, and Watch on the weekly board, send the game chosen to be watched.</summary>
    public required IReplayWatcher ReplayWatcher { get; init; }

    /// <summary>The game's page in the store, sent with a shared screenshot (ZARNFALL_STORE_URL in the launcher).</summary>
    public string StoreUrl { get; init; } = DefaultStoreUrl;

    public const string DefaultStoreUrl = "https://zarnfall.game/get";

    /// <summary>Where input comes from instead of the window's devices (the autoplay player's script, a replay); null: the devices.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>
    /// The services a single player on this machine has without any network: no ads ever ready,
    /// analytics kept in the log, leaderboards kept in memory, no game backend.
    /// </summary>
    public static GameSetup Offline(string dataFolder, string cacheFolder) => new()
    {
        Ads = new OfflineAdNetwork(),
        Analytics = new LocalAnalytics(),
        GamesServices = new LocalGamesServices(),
        Reachability = new DeviceReachability(),
        ShareSheet = new MemoryShareSheet(),
        ReplayWatcher = new MemoryReplayWatcher(),
        DataFolder = dataFolder,
        CacheFolder = cacheFolder,
    };

    /// <summary>The setup of the running game; throws when the game was started without one.</summary>
    public static GameSetup Current => RuntimeContext.Current.GetService<GameSetup>()
        ?? throw new InvalidOperationException("This game has no GameSetup: the launcher installs one before any scene is built.");

    /// <summary>Makes this the setup of <paramref name="ctx"/>; a missing service fails here, at start.</summary>
    public void Install(RuntimeContext ctx)
    {
        Require(Ads, nameof(Ads));
        Require(Analytics, nameof(Analytics));
        Require(GamesServices, nameof(GamesServices));
        Require(Reachability, nameof(Reachability));
        Require(ShareSheet, nameof(ShareSheet));
        Require(ReplayWatcher, nameof(ReplayWatcher));
        Require(DataFolder, nameof(DataFolder));
        Require(CacheFolder, nameof(CacheFolder));
        Content.GameSprites.Register();
        ctx.SetService(this);
        var previous = RuntimeContext.CurrentOrNull;
        ctx.MakeCurrent();
        ChallengeUserData.Instance.backend = ChallengeBackend;
        previous?.MakeCurrent();
    }

    private static void Require(object? service, string name)
    {
        if (service is null)
        {
            throw new InvalidOperationException($"The game setup has no {name}: the launcher must provide one.");
        }
    }
}
