/*
 * Checks that the server charges paid revives to its own record of the player and refuses a game
 * that paid for more than that record allows. The tests share one recorded game from the
 * PaidReviveGames fixture, along with its service and clock. The two that submit a score first
 * reset the stored player through Record, then make a ticket from the same starting values and
 * send the recording through LogEvent, so neither depends on what the other left behind.
 */
using Zarnfall.Backend.Core;
using Zarnfall.Core;
using Zarnfall.Replays;

namespace Zarnfall.Backend.Tests;

[Collection(PaidReviveGames.Collection.Name)]
public sealed class PaidReviveTests(PaidReviveGames games)
{
    private PlayerSession Session => new(games.PlayerId, "revives");

    /// <summary>Sets the player's record on the server to the tape's start but for the currency, saved before any ticket of the tests.</summary>
    private IReadOnlyDictionary<string, int> Record(PaidReviveGames.Claim claim, long zarn)
    {
        // The boosters come from the recording's own start, which leaves the currency as the one
        // value a test can set apart from it. The save is dated two hours back and the tests'
        // tickets one hour back, which keeps the save the older.
        var start = ChallengeTape.RecordOf(claim.File);
        games.Service.Store.Write(s =>
        {
            var player = s.GetPlayer(games.PlayerId, forUpdate: true)!;
            s.UpdatePlayer(player with
            {
                Zarn = zarn, Booster = Tapes.Boosters(start), SavedAt = games.Clock.GetUtcNow().AddHours(-2).ToUnixTimeMilliseconds(),
            });
            return 0;
        });
        return start;
    }

    private Core.Storage.PlayerRow Player() => games.Service.Store.Read(s => s.GetPlayer(games.PlayerId, forUpdate: false))!;

    [Fact]
    public void Every_game_over_of_the_fixture_game_is_verified_with_the_purse_the_game_held()
    {
        // The tests below use claims 0 to 2 at most, and After(2) throws if the game reached fewer
        // than three game overs.
        Assert.True(games.Claims.Count >= 3, $"{games.Claims.Count} game overs");
        Assert.All(games.Claims, c =>
        {
            Assert.True(c.Verdict.IsOk && c.Verdict.Score == c.Score, c.Verdict.Reason);
            Assert.Equal(PaidReviveGames.StartingZarn, c.Verdict.Start!.Zarn);
            Assert.Equal(c.ZarnInGame, c.Verdict.End!.Zarn);
        });
    }

    [Fact]
    public void A_paid_revive_is_charged_to_the_servers_record_when_its_game_is_accepted()
    {
        // The second claim, sent after one paid revive, so a record of 80 covers it.
        var claim = games.After(1);
        var start = Record(claim, PaidReviveGames.StartingZarn);
        string ticket = Tapes.Ticket(games.Service, games.PlayerId, claim.Seed, games.Clock.GetUtcNow().AddHours(-1), start);

        var result = games.Service.LogEvent(Session, Tapes.Score(claim.Score, Tapes.Again(claim.File), ticket));

        Assert.True(result.IsOk, result.Reason);
        Assert.NotNull(result.Value!.ReplayId);
        Assert.Equal(claim.ZarnInGame, Player().Zarn);
        Assert.True(Player().Zarn < PaidReviveGames.StartingZarn, $"the record still holds {Player().Zarn}");
    }

    public static TheoryData<string, string> ExtraRevives => new()
    {
        { "the recording started with more currency than the record holds", "started from zarn 80, not from the player's record on the server (zarn 40)" },
        { "the recording was changed to start from the record", "its game was over at frame" },
    };

    [Theory]
    [MemberData(nameof(ExtraRevives))]
    public void A_game_that_pays_more_revives_than_the_record_allows_is_refused_and_the_record_is_unchanged(string fault, string reason)
    {
        // Two revives were paid before this claim, which takes the whole 80, while the record is
        // set to 40, enough for one.
        var claim = games.After(2);
        var start = Record(claim, 40);
        var board = games.Service.ListBoard(games.Service.CurrentBoard(), 10).Value!.Entries;
        var before = Player();
        // The label picks the case, so the word "changed" must stay in the second one only. The
        // untouched recording starts from 80 and fails the comparison with the record's 40. The
        // altered one starts from 40 and passes that, but cannot pay for the second revive, so its
        // game is over before the recording ends.
        byte[] replay = fault.Contains("changed", StringComparison.Ordinal)
            ? Tapes.Again(claim.File, new Dictionary<string, int> { [GameManager.GV_ZARN1] = 40 })
            : Tapes.Again(claim.File);
        string ticket = Tapes.Ticket(games.Service, games.PlayerId, claim.Seed, games.Clock.GetUtcNow().AddHours(-1), start, zarn: 40);

        var result = games.Service.LogEvent(Session, Tapes.Score(claim.Score, replay, ticket));

        Assert.Equal(BackendStatus.Refused, result.Status);
        Assert.Contains(reason, result.Reason);
        // The snapshots were taken after Record, so equality shows that the refused claim neither
        // charged the player nor moved the board.
        Assert.Equal(before, Player());
        Assert.Equal(board, games.Service.ListBoard(games.Service.CurrentBoard(), 10).Value!.Entries);
    }
}
