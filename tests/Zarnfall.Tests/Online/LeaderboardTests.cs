/*
 * Covers the local classic leaderboard, from adding scores through SocialConnect to the list on
 * screen. A named player is signed in without the dialog, and the fixture's clock decides which
 * week a score falls in. Most tests read the board through Week; the last two open the screen and
 * look at its elements.
 */
using Zarnfall.Content;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Online;

public class LeaderboardTests
{
    private const string Board = GamesServicesIds.leaderboard_classic;

    /// <summary>
    /// Keeps the order the service returns, so the tests check its sorting too.
    /// </summary>
    private static long[] Week(GamesFixture f) => f.Services.Entries(Board, LeaderboardTimeScope.Week).Select(e => e.Score).ToArray();

    [Fact]
    public void The_week_shows_its_best_scores_first_including_a_zero()
    {
        using var f = new GamesFixture(namedPlayer: "Ada");

        foreach (long score in new long[] { 300, 0, 1200, 300, 75 })
        {
            SocialConnect.AddScoreToLeaderBoad(score, Board);
            f.Clock.Advance(TimeSpan.FromMinutes(3));
        }

        // The two scores of 300 stay separate rows with ranks 2 and 3, and a zero counts as a
        // score.
        Assert.Equal(new long[] { 1200, 300, 300, 75, 0 }, Week(f));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, f.Services.Entries(Board, LeaderboardTimeScope.Week).Select(e => e.Rank));
    }

    [Fact]
    public void Last_weeks_scores_leave_the_weekly_board_but_the_best_stay_kept()
    {
        using var f = new GamesFixture(namedPlayer: "Ada");
        SocialConnect.AddScoreToLeaderBoad(9000, Board);

        // Seven full days reach the next week whatever weekday the fixture starts on.
        f.Clock.Advance(TimeSpan.FromDays(7));
        SocialConnect.AddScoreToLeaderBoad(40, Board);

        Assert.Equal(new long[] { 40 }, Week(f));
        Assert.Equal(9000, f.Services.BestScore(Board));
    }

    [Fact]
    public void Only_the_best_scores_of_a_week_are_kept_and_they_survive_a_restart()
    {
        using var first = new GamesFixture(namedPlayer: "Ada");
        for (int i = 1; i <= 25; i++)
        {
            SocialConnect.AddScoreToLeaderBoad(i * 10, Board);
            first.Clock.Advance(TimeSpan.FromMinutes(1));
        }

        // Opens the same folder while the first game is still running, so the scores must already
        // be on disk. Only the first fixture owns the folder and deletes it; it is disposed last.
        using var second = new GamesFixture(namedPlayer: "Ada", folder: first.Folder);

        // The scores were 10 to 250 in steps of 10, and the ten best are 250 down to 160.
        Assert.Equal(Enumerable.Range(16, 10).Reverse().Select(i => i * 10L), Week(second));
    }

    [Fact]
    public void The_leaderboard_screen_lists_the_weeks_scores_with_name_and_date()
    {
        using var f = new GamesFixture(namedPlayer: "Ada");
        SocialConnect.AddScoreToLeaderBoad(2500, Board);
        SocialConnect.AddScoreToLeaderBoad(900, Board);

        SocialConnect.ShowLeaderboardUI();
        f.Step();

        var screen = f.Screens.OpenScreen!;
        Assert.Equal(GamesServicesScreens.LeaderboardPanel, screen.Name);
        string Cell(string path) => screen.Transform.Find("Card/" + path)!.GameObject.GetComponent<UIText>()!.Text;
        Assert.Equal(2500.ToString("#,0", System.Globalization.CultureInfo.CurrentCulture), Cell("Row1/Score"));
        Assert.Equal("Ada", Cell("Row2/Name"));
        // The clock was not moved between the two scores, so the second row also shows the start
        // time, in local time and the machine's culture.
        Assert.Equal(GamesFixture.Start.ToLocalTime().ToString(GamesServicesScreens.DateFormat, System.Globalization.CultureInfo.CurrentCulture), Cell("Row2/Date"));
        Assert.Null(screen.Transform.Find("Card/Empty"));

        screen.Transform.Find("Card/" + GamesServicesScreens.CloseButton)!.GameObject.GetComponent<UIButton>()!.Click();
        // Closing needs more than the usual two frames; afterwards the screen must be destroyed
        // and not merely hidden.
        f.Step(40);
        Assert.Null(f.Screens.OpenScreen);
        Assert.False(screen.IsAlive);
    }

    [Fact]
    public void An_empty_week_says_so()
    {
        using var f = new GamesFixture(namedPlayer: "Ada");

        SocialConnect.ShowLeaderboardUI();
        f.Step();

        Assert.NotNull(f.Screens.OpenScreen!.Transform.Find("Card/Empty"));
    }
}
