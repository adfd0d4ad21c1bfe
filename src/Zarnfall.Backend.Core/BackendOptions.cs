namespace Zarnfall.Backend.Core;

/// <summary>The service's tunable rules. The defaults suit one player on one machine and a small server alike.</summary>
public sealed class BackendOptions
{
    /// <summary>A new player's cannon levels (ball count, speed, damage) until the operator sets them.</summary>
    public string DefaultCannonUpgrade { get; init; } = "4:13:1";

    /// <summary>A new player's Challenge difficulty until the operator sets it.</summary>
    public long DefaultDifficulty { get; init; } = 1;

    public long DefaultZarn { get; init; }

    /// <summary>A new player's boosters: fire ball, super ball, tesla coil, triple laser.</summary>
    public string DefaultBooster { get; init; } = "1:1:1:1";

    /// <summary>Highest score one game can plausibly reach; higher scores are refused.</summary>
    public long MaxScore { get; init; } = 10_000_000;

    /// <summary>How much the currency may rise per minute since the player's previous save.</summary>
    public long ZarnRisePerMinute { get; init; } = 2_000;

    /// <summary>How much the currency may rise in any one save on top of the per-minute rate.</summary>
    public long ZarnRiseAllowance { get; init; } = 1_000;

    /// <summary>The zone whose calendar decides a score's week.</summary>
    public TimeZoneInfo TimeZone { get; init; } = TimeZoneInfo.Utc;

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>Clock difference forgiven when judging a sign-in code's times.</summary>
    public TimeSpan ClockSkew { get; init; } = SignInCode.DefaultClockSkew;

    /// <summary>Events and board requests one player may make per minute.</summary>
    public int PlayerRequestsPerMinute { get; init; } = 120;

    /// <summary>Sign-ins one client address may make per minute.</summary>
    public int SignInsPerMinute { get; init; } = 20;

    /// <summary>Slack on top of the wall time since a game's ticket was issued that the game itself may last (clocks, latency).</summary>
    public TimeSpan TicketMargin { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest replay a score may carry, in bytes as sent (a ten-minute game is a few tens of KB).</summary>
    public int MaxReplayBytes { get; init; } = 512 * 1024;

    /// <summary>Stored replays one player may fetch per minute (watching is read-only but costs bandwidth).</summary>
    public int ReplayFetchesPerMinute { get; init; } = 20;

    /// <summary>Longest text of an operator's message.</summary>
    public int MaxMessageLength { get; init; } = 500;
}
