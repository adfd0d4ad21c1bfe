/*
 * Gathers the configuration into one immutable object, checked once at start-up, so the rest of
 * the server needs no parsing of its own. From reads the keys through Number and List, which fall
 * back to a default on blank text and throw a SettingsException naming the key on bad text. The
 * defaults come from fresh BackendOptions and VerifySettings instances, apart from a few held
 * here. Describe turns the result into start-up lines, and Switches feeds the command-line
 * provider in ServerHost.
 */
using System.Globalization;
using System.Net;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend;

/// <summary>
/// The server's settings, from ZARNFALL_BACKEND_* environment variables and the command line
/// (command line wins). <see cref="Describe"/> prints them without secrets.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Command-line spellings of the settings, mapped to their configuration keys.</summary>
    public static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "DataDir",
        ["--postgres"] = "Postgres",
        ["--max-score"] = "MaxScore",
        ["--zarn-rise-per-minute"] = "ZarnRisePerMinute",
        ["--zarn-rise-allowance"] = "ZarnRiseAllowance",
        ["--time-zone"] = "TimeZone",
        ["--operator-token"] = "OperatorToken",
        ["--trusted-proxies"] = "TrustedProxies",
        ["--default-cannon-upgrade"] = "DefaultCannonUpgrade",
        ["--default-difficulty"] = "DefaultDifficulty",
        ["--default-zarn"] = "DefaultZarn",
        ["--default-booster"] = "DefaultBooster",
        ["--session-hours"] = "SessionHours",
        ["--sign-ins-per-minute"] = "SignInsPerMinute",
        ["--player-requests-per-minute"] = "PlayerRequestsPerMinute",
        ["--verify-scores"] = "VerifyScores",
        ["--verify-workers"] = "VerifyWorkers",
        ["--verify-queue"] = "VerifyQueue",
        ["--verify-per-player"] = "VerifyPerPlayer",
        ["--verify-cpu-seconds"] = "VerifyCpuSeconds",
        ["--verify-memory-mb"] = "VerifyMemoryMb",
        ["--ticket-margin-seconds"] = "TicketMarginSeconds",
        ["--keep-refused-replays"] = "KeepRefusedReplays",
        ["--keep-refused-count"] = "KeepRefusedCount",
        ["--keep-refused-mb"] = "KeepRefusedMb",
    };

    /// <summary>
    /// A loopback address, so plain HTTP passes ServerHost.CheckAddresses without a trusted proxy.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public required string DataDir { get; init; }

    /// <summary>A PostgreSQL connection string; null means SQLite in <see cref="DataDir"/>.</summary>
    public string? Postgres { get; init; }

    /// <summary>Enables the operator endpoints; a secret, never printed.</summary>
    public string? OperatorToken { get; init; }

    /// <summary>
    /// A non-empty list does two things in ServerHost: it turns on forwarded headers from these
    /// addresses, and it permits plain HTTP off loopback.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    public required BackendOptions Backend { get; init; }

    /// <summary>Scores count only once their replay has been played again (off: as the game reports them).</summary>
    public bool VerifyScores { get; init; } = true;

    /// <summary>
    /// Read and range-checked even when VerifyScores is off, so a bad VerifyWorkers value still
    /// stops the start.
    /// </summary>
    public VerifySettings Verify { get; init; } = new();

    /// <summary>Folder that keeps refused recordings for diagnosis (a relative path is under <see cref="DataDir"/>); null keeps none.</summary>
    public string? KeepRefusedReplays { get; init; }

    /// <summary>Refused recordings kept at most; the oldest go first.</summary>
    public int KeepRefusedCount { get; init; } = 200;

    /// <summary>Megabytes the kept recordings may take together.</summary>
    public int KeepRefusedMegabytes { get; init; } = 100;

    /// <summary>
    /// Used only when Postgres is null.
    /// </summary>
    public string DatabasePath => Path.Combine(DataDir, "backend.db");

    /// <summary>Reads and checks the settings; a bad value throws <see cref="SettingsException"/> naming it.</summary>
    public static ServerSettings From(IConfiguration config)
    {
        var defaults = new BackendOptions();
        var zoneId = config["TimeZone"];
        TimeZoneInfo zone;
        try
        {
            // A blank id means UTC, not the machine's local zone.
            zone = string.IsNullOrWhiteSpace(zoneId) ? TimeZoneInfo.Utc : TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new SettingsException($"TimeZone: no time zone '{zoneId}' on this machine (use an IANA id such as Europe/Berlin).");
        }

        var proxies = new List<IPAddress>();
        foreach (var part in (config["TrustedProxies"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(part, out var address))
            {
                throw new SettingsException($"TrustedProxies: '{part}' is not an IP address.");
            }

            proxies.Add(address);
        }

        // The casts to int can't cut off a configured value, because those calls cap it at
        // int.MaxValue. Defaults held as a TimeSpan pass through whole hours or whole seconds, so
        // a fraction in such a default would be dropped.
        var backend = new BackendOptions
        {
            MaxScore = Number(config, "MaxScore", defaults.MaxScore, 0),
            ZarnRisePerMinute = Number(config, "ZarnRisePerMinute", defaults.ZarnRisePerMinute, 0),
            ZarnRiseAllowance = Number(config, "ZarnRiseAllowance", defaults.ZarnRiseAllowance, 0),
            TimeZone = zone,
            DefaultCannonUpgrade = List(config, "DefaultCannonUpgrade", defaults.DefaultCannonUpgrade, 3),
            DefaultDifficulty = Number(config, "DefaultDifficulty", defaults.DefaultDifficulty, 0),
            DefaultZarn = Number(config, "DefaultZarn", defaults.DefaultZarn, 0),
            DefaultBooster = List(config, "DefaultBooster", defaults.DefaultBooster, 4),
            SessionLifetime = TimeSpan.FromHours(Number(config, "SessionHours", (long)defaults.SessionLifetime.TotalHours, 1)),
            SignInsPerMinute = (int)Number(config, "SignInsPerMinute", defaults.SignInsPerMinute, 1, int.MaxValue),
            PlayerRequestsPerMinute = (int)Number(config, "PlayerRequestsPerMinute", defaults.PlayerRequestsPerMinute, 1, int.MaxValue),
            TicketMargin = TimeSpan.FromSeconds(Number(config, "TicketMarginSeconds", (long)defaults.TicketMargin.TotalSeconds, 0, 3600)),
        };
        var verifyDefaults = new VerifySettings();
        // VerifyQueue is the only one of these that may be 0; the others need at least 1, and the
        // memory at least 64.
        var verify = new VerifySettings
        {
            Workers = (int)Number(config, "VerifyWorkers", verifyDefaults.Workers, 1, 64),
            QueueLength = (int)Number(config, "VerifyQueue", verifyDefaults.QueueLength, 0, 10_000),
            PerPlayer = (int)Number(config, "VerifyPerPlayer", verifyDefaults.PerPlayer, 1, 100),
            CpuSeconds = (int)Number(config, "VerifyCpuSeconds", verifyDefaults.CpuSeconds, 1, 3600),
            MemoryMegabytes = (int)Number(config, "VerifyMemoryMb", verifyDefaults.MemoryMegabytes, 64, 65_536),
        };
        var verifyText = config["VerifyScores"];
        // The switch binds tighter than ||, so it runs only for non-blank text: blank gives true,
        // " Off " gives false, and "maybe" throws.
        bool verifyScores = string.IsNullOrWhiteSpace(verifyText) || verifyText.Trim().ToLowerInvariant() switch
        {
            "1" or "true" or "on" or "yes" => true,
            "0" or "false" or "off" or "no" => false,
            _ => throw new SettingsException($"VerifyScores: '{verifyText}' is not on or off."),
        };

        var token = config["OperatorToken"];
        // Empty leaves the operator API off. The token isn't trimmed, so spaces count towards its
        // length: 15 characters throw, 16 pass. Unlike the other messages, this one leaves out the
        // value, because it is a secret.
        if (!string.IsNullOrEmpty(token) && token.Length < 16)
        {
            throw new SettingsException("OperatorToken: use at least 16 characters.");
        }

        // Made absolute here, with a relative path taken from the working directory. The next line
        // depends on it, since GetFullPath accepts only a fully qualified base.
        var dataDir = Path.GetFullPath(config["DataDir"] is { Length: > 0 } dir ? dir : DefaultDataDir());
        // With a data directory of /srv/z, "refused" becomes /srv/z/refused, while an absolute
        // path stands as given. Blank text gives null, which keeps nothing.
        var keep = config["KeepRefusedReplays"] is { Length: > 0 } k && !string.IsNullOrWhiteSpace(k) ? Path.GetFullPath(k.Trim(), dataDir) : null;
        return new ServerSettings
        {
            DataDir = dataDir,
            KeepRefusedReplays = keep,
            KeepRefusedCount = (int)Number(config, "KeepRefusedCount", 200, 1, 1_000_000),
            KeepRefusedMegabytes = (int)Number(config, "KeepRefusedMb", 100, 1, 1_000_000),
            Postgres = config["Postgres"] is { Length: > 0 } pg ? pg : null,
            OperatorToken = string.IsNullOrEmpty(token) ? null : token,
            TrustedProxies = proxies,
            Backend = backend,
            VerifyScores = verifyScores,
            Verify = verify,
        };
    }

    /// <summary>The start-up lines: every setting that matters, no password or token.</summary>
    public IEnumerable<string> Describe(string storage)
    {
        // As an iterator, this runs only while the caller enumerates it. The storage text is
        // passed in because it comes from the opened store, not from the settings.
        var b = Backend;
        yield return "  storage           " + storage;
        yield return "  time zone         " + b.TimeZone.Id;
        yield return string.Create(CultureInfo.InvariantCulture, $"  max score         {b.MaxScore}");
        yield return string.Create(CultureInfo.InvariantCulture, $"  zarn rise         {b.ZarnRisePerMinute} per minute + {b.ZarnRiseAllowance} per save");
        yield return $"  new players       cannon {b.DefaultCannonUpgrade}, difficulty {b.DefaultDifficulty}, zarn {b.DefaultZarn}, boosters {b.DefaultBooster}";
        yield return string.Create(CultureInfo.InvariantCulture, $"  limits            {b.SignInsPerMinute} sign-ins per address and {b.PlayerRequestsPerMinute} requests per player a minute; sessions {b.SessionLifetime.TotalHours:0.#} h");
        var v = Verify;
        // Ticket margin appears here although it belongs to the backend options, so it is printed
        // only while verification is on.
        yield return VerifyScores
            ? string.Create(CultureInfo.InvariantCulture, $"  verified scores   on: {v.Workers} workers, queue {v.QueueLength}, {v.PerPlayer} per player, {v.CpuSeconds} s CPU and {v.MemoryMegabytes} MB each; tickets +{b.TicketMargin.TotalSeconds:0} s")
            : "  verified scores   off (scores count as the game reports them)";
        yield return VerifyScores && KeepRefusedReplays != null
            ? string.Create(CultureInfo.InvariantCulture, $"  refused replays   kept in {KeepRefusedReplays} (the last {KeepRefusedCount}, at most {KeepRefusedMegabytes} MB)")
            : "  refused replays   not kept";
        // Reveals only whether a token is set. A new line that prints a setting has to keep the
        // token and the connection string out in the same way.
        yield return "  operator API      " + (OperatorToken == null ? "off (no operator token)" : "on (token set)");
        yield return "  trusted proxies   " + (TrustedProxies.Count == 0 ? "none" : string.Join(", ", TrustedProxies));
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // DoNotVerify returns the path even if the folder doesn't exist yet; without it, a missing
        // folder would give an empty string.
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // Reached when the platform reports no local data folder; builds the usual .local/share
        // path under the user's profile instead.
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "zarnfall-backend");
    }

    /// <summary>
    /// Both bounds are inclusive. The fallback is returned without a range check, so a default has
    /// to be valid by itself.
    /// </summary>
    private static long Number(IConfiguration config, string key, long fallback, long min, long max = long.MaxValue)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        // Surrounding spaces and a leading sign are accepted, but separators and decimals aren't:
        // " 42 " gives 42, while "1,000" and "1.5" throw. A number too large for a long fails to
        // parse and gets the same message.
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new SettingsException($"{key}: '{text}' is not a whole number from {min} to {max}.");
        }

        return value;
    }

    /// <summary>
    /// The parse serves only as a check on the count, 3 for cannon upgrades and 4 for boosters. The
    /// text is returned as it was written, not rebuilt from the parsed numbers, and the fallback
    /// isn't checked.
    /// </summary>
    private static string List(IConfiguration config, string key, string fallback, int count)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (ColonList.Parse(text, count) == null)
        {
            throw new SettingsException($"{key}: '{text}' is not {count} whole numbers joined by ':'.");
        }

        return text;
    }
}
