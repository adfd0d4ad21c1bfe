using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Online;

/// <summary>
/// The platform's games services, reached through static members: sign-in and the two credentials
/// the backend sign-in needs, achievements, score reports and the Classic leaderboard. The component
/// only configures the services once, on its first frame, and tries a quiet sign-in.
/// </summary>
public sealed class SocialConnect : Behaviour
{
    /// <summary>The games services have been configured in this run.</summary>
    public static bool isInitialized
    {
        get => State.initialized;
        set => State.initialized = value;
    }

    /// <summary>
    /// A server authorisation code for the signed-in player. Codes are single-use and short-lived, so
    /// while the credentials come from a sign-in each read hands out a fresh one; none before.
    /// </summary>
    public static string? AuthCode
    {
        get => State.liveCredentials ? Platform.GetServerAuthCode() : State.authCode;
        set
        {
            State.authCode = value;
            State.liveCredentials = false;
        }
    }

    /// <summary>The identity token obtained with the sign-in (fresh on each read, like <see cref="AuthCode"/>).</summary>
    public static string? AccessToken
    {
        get => State.liveCredentials ? Platform.GetIdToken() : State.accessToken;
        set
        {
            State.accessToken = value;
            State.liveCredentials = false;
        }
    }

    public static bool IsAuthenticated => Platform.IsAuthenticated;

    public static string UserId => Platform.UserId;

    public static string UserName => Platform.UserName;

    /// <summary>The services behind these members, as the game was set up with.</summary>
    internal static IGamesServices Platform => GameSetup.Current.GamesServices;

    private static RunState State => RunLong<RunState>.Get();

    /// <summary>The run has its component (a scene need not add another).</summary>
    internal static bool HasComponent => State.component is { IsAlive: true };

    /// <summary>The game's own screens, handed to services that have none.</summary>
    public IGamesServicesScreens? screens;

    protected override void Awake()
    {
        if (State.component is { IsAlive: true } && State.component != this)
        {
            Destroy(GameObject);
            return;
        }
        State.component = this;
        KeepAlive(GameObject);
    }

    protected override void Start()
    {
        if (isInitialized || State.component != this)
        {
            return;
        }
        var services = Platform;
        services.Configure(new GamesServicesConfig
        {
            RequestServerAuthCode = true,
            ForceRefresh = false,
            RequestIdToken = true,
            Achievements = GameAchievements.All,
            Screens = screens,
        });
        services.DebugLogging = true;
        services.Activate();
        isInitialized = true;
        GameAchievements.WatchValues();
        // At start nobody is asked anything: a first run simply stays signed out.
        Authenticate(false, null);
    }

    protected override void OnApplicationPause(bool paused) => Flush();

    protected override void OnApplicationQuit() => Flush();

    private static void Flush()
    {
        if (Platform is LocalGamesServices local)
        {
            local.Flush();
        }
    }

    /// <summary>Signs the local player in if needed; <paramref name="callback"/> (may be null) hears whether that worked.</summary>
    public static void SignIn(Action<bool>? callback) => Authenticate(true, callback);

    private static void Authenticate(bool interactive, Action<bool>? callback)
    {
        if (IsAuthenticated)
        {
            // Already signed in: the credentials of the earlier sign-in stay.
            callback?.Invoke(true);
            return;
        }
        Platform.Authenticate(interactive, success =>
        {
            if (success)
            {
                State.accessToken = null;
                State.authCode = null;
                State.liveCredentials = true;
            }
            callback?.Invoke(success);
        });
    }

    /// <summary>Reports progress 100 % for the achievement <paramref name="ID"/>; the result is ignored.</summary>
    public static void UnlockAchievement(string ID)
    {
        // A game being restored reported these as it was played the first time.
        if (!Replays.ResumeRestore.InProgress)
        {
            Platform.ReportProgress(ID, 100.0, null);
        }
    }

    /// <summary>Adds <paramref name="stepsToInc"/> steps to the incremental achievement <paramref name="id"/>; the result is ignored.</summary>
    public static void IncrementAchievement(string id, int stepsToInc)
    {
        if (!Replays.ResumeRestore.InProgress)
        {
            Platform.IncrementAchievement(id, stepsToInc, null);
        }
    }

    /// <summary>Opens the achievements screen (the game's own on the desktop), signing in first if needed.</summary>
    public static void ShowAchievementUI()
    {
        if (IsAuthenticated)
        {
            Platform.ShowAchievementsUI();
            return;
        }
        SignIn(ok =>
        {
            if (ok && IsAuthenticated)
            {
                Platform.ShowAchievementsUI();
            }
        });
    }

    /// <summary>Opens the Classic leaderboard's screen with this week's scores, signing in first if needed.</summary>
    public static void ShowLeaderboardUI()
    {
        if (IsAuthenticated)
        {
            var services = Platform;
            services.LoadScores(GamesServicesIds.leaderboard_classic, LeaderboardTimeScope.Week, static _ => { });
            services.ShowLeaderboardUI(GamesServicesIds.leaderboard_classic, LeaderboardTimeScope.Week);
            return;
        }
        // A failed sign-in ends here; only a success comes back, once.
        SignIn(ok =>
        {
            if (ok && IsAuthenticated)
            {
                ShowLeaderboardUI();
            }
        });
    }

    /// <summary>Reports <paramref name="score"/> to the leaderboard <paramref name="boardID"/>; the result is ignored.</summary>
    public static void AddScoreToLeaderBoad(long score, string boardID)
    {
        if (!Replays.ResumeRestore.InProgress)
        {
            Platform.ReportScore(score, boardID, null);
        }
    }

    private sealed class RunState
    {
        public SocialConnect? component;
        public bool initialized;
        public bool liveCredentials;
        public string? authCode;
        public string? accessToken;
    }
}
