/*
 * Exercises the weekly challenge board's view from both ends. Three tests build a reply with Board
 * and Entry and hand it to Fill on a bare game, while the last lets Show fetch the board from the
 * in-process backend of ChallengeFixture. View puts the screens up and Shown reads a row's three
 * texts back. Frames are stepped between an action and its checks, so the checks see the settled
 * screen.
 */
using System.Text.Json.Nodes;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Online;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Tests.Online;

public class ChallengeLeaderboardTests
{
    /// <summary>
    /// A null ownRank writes rank and score as JSON null, the reply for a player with no score this
    /// week. The size stays 120 however many entries are passed, and the 202651 ending the short
    /// code is what the view shows as "Week 51 of 2026".
    /// </summary>
    private static JsonObject Board(long? ownRank, params JsonObject[] entries) => new()
    {
        ["error"] = false,
        ["shortCode"] = "TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202651",
        ["entries"] = new JsonArray(entries.Select(e => (JsonNode)e).ToArray()),
        ["playerRank"] = ownRank,
        ["playerScore"] = ownRank is null ? null : 640,
        ["size"] = 120,
    };

    /// <summary>
    /// A null rank or score leaves its key out altogether instead of writing JSON null, so the view
    /// has to cope with a missing field.
    /// </summary>
    private static JsonObject Entry(long? rank, string name, long? score)
    {
        var e = new JsonObject { ["userName"] = name };
        if (rank is not null)
        {
            e["rank"] = rank;
        }
        if (score is not null)
        {
            e["SCORE"] = score;
        }
        return e;
    }

    private static (string Rank, string Name, string Score) Shown(ChallengeLeaderboarEntry row) => (row.rankTxt!.Text, row.nameTxt!.Text, row.scoreTxt!.Text);

    /// <summary>
    /// The shop is built onto the message box's content so that both hang on one global screen.
    /// Screen_Global.inst is read only after the frames have been stepped.
    /// </summary>
    private static ChallengeLeaderboard View(TestGame game)
    {
        game.Host.Context.MakeCurrent();
        new ObjectTemplate("Global", _ => ShopContent.Build(MessageBoxContent.Build())).Instantiate();
        game.Host.StepFrames(2);
        return Screen_Global.inst!.challengeLeaderboard!;
    }

    [Fact]
    public void A_board_fills_the_podium_then_new_rows_and_marks_the_players_own_row_with_names_as_plain_text()
    {
        using var game = new TestGame();
        var view = View(game);

        // Ann has no rank and the second entry no score, and both gaps must show as "0". The first
        // three entries take the podium, so ranks 4 and 9 need created rows; rank 4 equals
        // playerRank and gets the own mark.
        view.Fill(Board(4,
            Entry(null, "Ann", 900),
            Entry(2, "<b>x</b>", null),
            Entry(3, "Cid", 700),
            Entry(4, "Dee", 640),
            Entry(9, "Eve", 10)));
        game.Host.StepFrames(2);

        Assert.True(view.panel!.IsOpenNow);
        Assert.Equal(("0", "Ann", "900"), Shown(view.leaders[0]));
        Assert.Equal(("2", "<b>x</b>", "0"), Shown(view.leaders[1]));
        Assert.False(view.leaders[1].nameTxt!.RichText);
        Assert.Equal(new[] { ("4", "Dee", "640"), ("9", "Eve", "10") }, view.CreatedRows.Select(Shown));
        Assert.All(view.CreatedRows, r => Assert.Same(view.entryContainer, r.Transform.Parent));
        Assert.True(view.CreatedRows[0].ownMark!.GameObject.ActiveSelf);
        Assert.False(view.leaders[0].ownMark!.GameObject.ActiveSelf);
        Assert.Equal("Week 51 of 2026", view.weekTxt!.Text);
        Assert.Equal("You: #4 of 120 with 640", view.ownTxt!.Text);
    }

    [Fact]
    public void Opening_again_starts_from_empty_rows_instead_of_adding_a_second_copy()
    {
        using var game = new TestGame();
        var view = View(game);
        // Five entries leave two created rows behind, and the shorter second board must clear
        // them.
        view.Fill(Board(null, Entry(1, "Ann", 9), Entry(2, "Bob", 8), Entry(3, "Cid", 7), Entry(4, "Dee", 6), Entry(5, "Eve", 5)));
        game.Host.StepFrames(2);

        view.Fill(Board(null, Entry(1, "Ann", 12), Entry(2, "Bob", 8)));
        game.Host.StepFrames(2);

        Assert.Empty(view.CreatedRows);
        var container = view.entryContainer!;
        // Counts the live, active children themselves, because a row dropped from CreatedRows
        // could still be standing in the container.
        Assert.Equal(0, Enumerable.Range(0, container.ChildCount).Count(i => container.GetChild(i).GameObject is { ActiveSelf: true, IsAlive: true }));
        Assert.Equal(("1", "Ann", "12"), Shown(view.leaders[0]));
        // Cid held this place after the first fill; a podium row without an entry must go blank.
        Assert.Equal(("", "", ""), Shown(view.leaders[2]));
        Assert.Equal("You have no score this week yet", view.ownTxt!.Text);
    }

    [Fact]
    public void A_reply_with_errors_keeps_the_panel_shut_and_the_rows_as_they_were()
    {
        using var game = new TestGame();
        var view = View(game);

        view.Fill(new JsonObject { ["error"] = true, ["reason"] = "no answer within 10 s" });
        // This reply carries no error flag and no rows, and it must leave the panel shut just as
        // the declared error does.
        view.Fill(new JsonObject { ["entries"] = new JsonArray() });
        game.Host.StepFrames(2);

        Assert.False(view.panel!.GameObject.ActiveSelf);
        Assert.Equal(("", "", ""), Shown(view.leaders[0]));
    }

    [Fact]
    public void Show_reads_this_weeks_board_from_the_backend_in_challenge_and_does_nothing_in_classic()
    {
        using var f = new ChallengeFixture();
        // The fixture's global screen holds only the message box, so the shop content with the
        // leaderboard is added to it here.
        new ObjectTemplate("Shop", _ => ShopContent.Build(Screen_Global.inst!)).Instantiate();
        f.Game.Host.StepFrames(2);
        var view = Screen_Global.inst!.challengeLeaderboard!;
        foreach (var (id, name, score) in new[] { ("p-bob", "Bob", 5000L), ("p-cid", "Cid", 300L) })
        {
            // The rivals go straight into the backend's service, past the counting transport.
            Assert.True(f.Core.Service.AddScore(id, name, score).IsOk);
        }
        Assert.Equal(new[] { true }, f.Initialize());
        f.Backend.SaveScoreToLeaderboard(1200);
        // Waits until the score has been sent, or the board read below could lack Ann's 1200.
        f.Until(() => f.Backend.Pending == 0);

        view.Show();
        f.Game.Host.StepFrames(3);
        Assert.False(view.panel!.GameObject.ActiveSelf);
        Assert.Equal(0, f.Transport.Count(Zarnfall.Platform.BackendCallKind.Leaderboard));

        f.Manager.CurGameMode = GameMode.Challenge;
        view.Show();
        f.Until(() => view.panel.IsOpenNow);
        Assert.Equal(new[] { ("1", "Bob", "5,000"), ("2", "Ann", "1,200"), ("3", "Cid", "300") }, view.leaders.Select(Shown));
        Assert.True(view.leaders[1].ownMark!.GameObject.ActiveSelf);
    }
}
