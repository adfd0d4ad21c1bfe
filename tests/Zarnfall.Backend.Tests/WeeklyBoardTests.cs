/*
 * Pins down which weekly board a date belongs to and which board codes are accepted. The first
 * test goes through a real service on a manual clock, from sign-in to the submitted score, and so
 * also shows that the score lands on the board the service calls current. The other two call
 * WeeklyBoard directly, for the time zone and for the code pattern.
 */
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

public sealed class WeeklyBoardTests
{
    /// <summary>
    /// The rows fit ((day - 1) / 7 + 1) % 52 in whole numbers: day 8 gives 2, day 358 gives 52 and
    /// so 00, and day 365 gives 53 and so 01. The year in the code stays that of the date.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, "202601")]
    [InlineData(2026, 7, "202601")]
    [InlineData(2026, 8, "202602")]
    [InlineData(2026, 357, "202651")]
    [InlineData(2026, 358, "202600")]
    [InlineData(2026, 364, "202600")]
    [InlineData(2026, 365, "202601")] // 31 December shares the year's first board
    [InlineData(2028, 1, "202801")]
    [InlineData(2028, 7, "202801")]
    [InlineData(2028, 8, "202802")]
    [InlineData(2028, 357, "202851")]
    [InlineData(2028, 358, "202800")]
    [InlineData(2028, 364, "202800")]
    [InlineData(2028, 365, "202801")]
    [InlineData(2028, 366, "202801")]
    public void Scores_go_to_the_board_of_the_servers_own_date(int year, int dayOfYear, string suffix)
    {
        var day = new DateTimeOffset(year, 1, 1, 12, 0, 0, TimeSpan.Zero).AddDays(dayOfYear - 1);
        var clock = new ManualClock(day);
        using var store = StoreKind.Create(StoreKind.Sqlite);
        using var service = store.Service(clock);
        using var ada = new TestPlayer("ada-1", "Ada");
        var token = service.SignIn(ada.Code(clock), "127.0.0.1").Value!.Token;
        var session = service.Authenticate(token).Value!;

        var reply = service.LogEvent(session, new BackendEvent(BackendService.SubmitScore, "e1", new Dictionary<string, object> { ["SCORE"] = 10L })).Value!;

        Assert.Equal("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK." + suffix, reply.Board);
        Assert.Equal(reply.Board, service.CurrentBoard());
        Assert.Single(service.ListBoard(reply.Board, 10).Value!.Entries);
    }

    [Fact]
    public void The_week_follows_the_configured_time_zone()
    {
        // 23:30 on 7 January in UTC is already 8 January (week 02) two hours east.
        var moment = new DateTimeOffset(2026, 1, 7, 23, 30, 0, TimeSpan.Zero);
        var east = TimeZoneInfo.CreateCustomTimeZone("east2", TimeSpan.FromHours(2), "east2", "east2");

        Assert.Equal("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601", WeeklyBoard.IdFor(moment, TimeZoneInfo.Utc));
        Assert.Equal("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202602", WeeklyBoard.IdFor(moment, east));
    }

    /// <summary>
    /// Week 51 is the highest accepted, as week 52 is written 00. The row ending in a newline
    /// matters because "$" in a .NET regex also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601", true)]
    [InlineData("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202651", true)]
    [InlineData("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202652", false)]
    [InlineData("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.20261", false)]
    [InlineData("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601\n", false)]
    [InlineData("TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202601'; DROP TABLE players; --", false)]
    [InlineData("OTHER_BOARD.WEEK.202601", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Short_codes_are_checked_against_the_pattern(string? code, bool valid)
    {
        Assert.Equal(valid, WeeklyBoard.IsValidShortCode(code));
    }
}
