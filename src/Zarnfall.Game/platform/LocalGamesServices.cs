using Zarnfall.Backend.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Platform;

/// <summary>
/// The desktop's own games services, on this machine and without a network: the local player
/// profile (see <see cref="PlayerProfileStore"/>), sign-in codes and identity tokens signed with the
/// profile's key, achievements and local leaderboards kept in the profile, and the game's own screens
/// for the sign-in dialog, the achievements and the leaderboard.
/// </summary>
public sealed class LocalGamesServices : IGamesServices, IDisposable
{
    /// <summary>How long a sign-in code or identity token stays good.</summary>
    public static readonly TimeSpan CredentialLifetime = TimeSpan.FromMinutes(5);

    private readonly PlayerProfileStore _store;
    private readonly TimeProvider _clock;
    private readonly string? _namedPlayer;
    private readonly List<Action<bool>> _waiting = new();
    private readonly List<(string Board, long Score)> _reports = new();
    private GamesServicesConfig _config = new();
    private Dictionary<string, AchievementDefinition> _achievements = new(StringComparer.Ordinal);
    private PlayerProfile? _profile;
    private bool _signedIn;
    private bool _loaded;
    private bool _dirty;
    private bool _asking;

    /// <param name="store">Where the profile lives.</param>
    /// <param name="clock">The clock for credentials and score dates.</param>
    /// <param name="namedPlayer">
    /// Sign in as this player without asking (made on first use): the autoplay player's and tests' way in.
    /// </param>
    public LocalGamesServices(PlayerProfileStore? store = null, TimeProvider? clock = null, string? namedPlayer = null)
    {
        _store = store ?? new PlayerProfileStore(null);
        _clock = clock ?? TimeProvider.System;
        _namedPlayer = namedPlayer;
    }

    /// <summary>
    /// The services for a player on this machine: the profile in <paramref name="dataFolder"/>, or with
    /// <paramref name="namedPlayer"/> that player's own profile there, signed in without asking.
    /// </summary>
    public static LocalGamesServices InDataFolder(string dataFolder, string? namedPlayer)
    {
        string folder = namedPlayer is null ? Path.Combine(dataFolder, "profile") : PlayerProfileStore.FolderFor(dataFolder, namedPlayer);
        return new LocalGamesServices(new PlayerProfileStore(folder), namedPlayer: namedPlayer);
    }

    public bool DebugLogging { get; set; }

    public bool IsActive { get; private set; }

    public bool IsAuthenticated => _signedIn && _profile is not null;

    public string UserId => IsAuthenticated ? _profile!.Id : "";

    public string UserName => IsAuthenticated ? _profile!.Name : "";

    /// <summary>The signed-in player's profile (tests and the summary read it).</summary>
    public PlayerProfile? Profile => IsAuthenticated ? _profile : null;

    public PlayerProfileStore Store => _store;

    /// <summary>Every score report of this run, kept or not.</summary>
    public IReadOnlyList<(string Board, long Score)> Reports => _reports;

    /// <summary>The signed-in player's best kept score on a board (0 while signed out or without scores).</summary>
    public long BestScore(string boardId)
        => Profile?.ScoresOf(boardId, LeaderboardTimeScope.AllTime, _clock.GetUtcNow()).FirstOrDefault().Score ?? 0;

    public void Configure(GamesServicesConfig config)
    {
        _config = config;
        _achievements = config.Achievements.ToDictionary(a => a.Id, StringComparer.Ordinal);
    }

    public void Activate() => IsActive = true;

    public void Authenticate(bool interactive, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var dispatcher = Application.Dispatcher;
        if (IsAuthenticated)
        {
            dispatcher.Post(() => completed(true));
            return;
        }
        LoadOnce();
        if (_profile is not null || _namedPlayer is not null)
        {
            _profile ??= NewProfile(_namedPlayer!);
            _signedIn = _profile is not null;
            Debug($"local player signed in{(interactive ? "" : " silently")}");
            dispatcher.Post(() => completed(_signedIn));
            return;
        }
        if (!interactive || _config.Screens is not IGamesServicesScreens screens)
        {
            dispatcher.Post(() => completed(false));
            return;
        }
        // One dialog however many ask; each asker hears the one answer.
        _waiting.Add(completed);
        if (_asking)
        {
            return;
        }
        _asking = true;
        screens.AskForName(DisplayNames.Suggestion(Environment.UserName), CheckName, name => dispatcher.Post(() => Answer(name)));
    }

    private static string? CheckName(string raw) => DisplayNames.Check(raw, out _);

    private void Answer(string? name)
    {
        _asking = false;
        if (name is not null && !IsAuthenticated && DisplayNames.Check(name, out string kept) is null)
        {
            _profile = NewProfile(kept);
            _signedIn = _profile is not null;
        }
        Debug(IsAuthenticated ? "local player signed in" : "sign-in cancelled");
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in waiting)
        {
            callback(IsAuthenticated);
        }
    }

    private PlayerProfile? NewProfile(string name)
    {
        if (DisplayNames.Check(name, out string kept) is not null)
        {
            return null;
        }
        var profile = PlayerProfile.CreateNew(kept);
        _store.Save(profile);
        return profile;
    }

    private void LoadOnce()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        _profile = _store.Load();
    }

    public string? GetServerAuthCode()
    {
        if (!IsAuthenticated || !_config.RequestServerAuthCode)
        {
            return null;
        }
        return SignInCode.Mint(_profile!.Key, _profile.Id, _profile.Name, _clock.GetUtcNow(), CredentialLifetime);
    }

    public string? GetIdToken()
    {
        if (!IsAuthenticated || !_config.RequestIdToken)
        {
            return null;
        }
        return IdentityToken.Mint(_profile!.Key, _profile.Id, _profile.Name, _clock.GetUtcNow(), CredentialLifetime);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? completed)
    {
        bool ok = IsAuthenticated && _achievements.TryGetValue(achievementId, out var a);
        if (ok && progress >= 100.0)
        {
            a = _achievements[achievementId];
            SetSteps(a, a.Steps);
        }
        Reply(completed, ok);
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? completed)
    {
        bool ok = IsAuthenticated && steps > 0 && _achievements.TryGetValue(achievementId, out _);
        if (ok)
        {
            var a = _achievements[achievementId];
            SetSteps(a, (int)Math.Min(a.Steps, (long)_profile!.StepsOf(a.Id) + steps));
        }
        Reply(completed, ok);
    }

    private void SetSteps(AchievementDefinition a, int steps)
    {
        var p = _profile!;
        if (p.IsUnlocked(a.Id) || steps <= p.StepsOf(a.Id))
        {
            return;
        }
        p.Steps[a.Id] = steps;
        _dirty = true;
        if (steps >= a.Steps)
        {
            p.Unlocked[a.Id] = _clock.GetUtcNow();
            Log.Info($"Achievement unlocked: {a.Name}");
            // Unlocks are rare and must not be lost; step counts wait for the next flush.
            Flush();
        }
    }

    public void ReportScore(long score, string boardId, Action<bool>? completed)
    {
        _reports.Add((boardId, score));
        bool ok = IsAuthenticated && score >= 0 && !string.IsNullOrEmpty(boardId);
        if (ok)
        {
            var now = _clock.GetUtcNow();
            _profile!.AddScore(boardId, new ScoreRecord(score, now), now);
            _dirty = true;
            Flush();
        }
        Log.Info($"Score {score} reported to leaderboard {boardId}{(ok ? "" : " (not signed in: not kept)")}.");
        Reply(completed, ok);
    }

    public void LoadScores(string boardId, LeaderboardTimeScope scope, Action<IReadOnlyList<LeaderboardEntry>> completed)
    {
        var entries = Entries(boardId, scope);
        Application.Dispatcher.Post(() => completed(entries));
    }

    /// <summary>The board's lines for the signed-in player (none while signed out).</summary>
    public IReadOnlyList<LeaderboardEntry> Entries(string boardId, LeaderboardTimeScope scope)
    {
        if (!IsAuthenticated)
        {
            return Array.Empty<LeaderboardEntry>();
        }
        var p = _profile!;
        return p.ScoresOf(boardId, scope, _clock.GetUtcNow()).Take(PlayerProfile.KeptPerWeek)
            .Select((r, i) => new LeaderboardEntry(i + 1, p.Name, r.Score, r.At)).ToArray();
    }

    public void ShowLeaderboardUI(string boardId, LeaderboardTimeScope scope)
    {
        string title = scope == LeaderboardTimeScope.Week ? "This week's best" : "Best ever";
        _config.Screens?.ShowLeaderboard(title, Entries(boardId, scope));
    }

    public void ShowAchievementsUI() => _config.Screens?.ShowAchievements(Achievements());

    /// <summary>Every configured achievement with the player's progress, in the configured order.</summary>
    public IReadOnlyList<AchievementStatus> Achievements()
    {
        var p = Profile;
        return _config.Achievements.Select(a => new AchievementStatus(a, p?.StepsOf(a.Id) ?? 0,
            p is not null && p.Unlocked.TryGetValue(a.Id, out var at) ? at : null)).ToArray();
    }

    /// <summary>Writes progress not yet saved.</summary>
    public void Flush()
    {
        if (_dirty && _profile is not null && _store.Save(_profile))
        {
            _dirty = false;
        }
    }

    private static void Reply(Action<bool>? completed, bool ok)
    {
        // The closure lives in its own method: captured here, it would be allocated on every call,
        // and the score reports progress on every hit.
        if (completed is not null)
        {
            Post(completed, ok);
        }
    }

    private static void Post(Action<bool> completed, bool ok) => Application.Dispatcher.Post(() => completed(ok));

    private void Debug(string what)
    {
        if (DebugLogging)
        {
            Log.Info("Games services: " + what);
        }
    }

    public void Dispose() => _profile?.Dispose();
}
