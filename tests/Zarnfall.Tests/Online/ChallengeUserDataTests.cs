/*
 * Checks the player's challenge record: how entries are read as integers, how it is refreshed from
 * the global values, and when it is sent to the backend. Tests fill it through LoadRecord or
 * UpdateUserData, and a RecordingBackend put in its backend field collects the saves. The record
 * belongs to the current game, so each test makes a TestGame before touching Instance.
 */
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Tests.Core;

namespace Zarnfall.Tests.Online;

public class ChallengeUserDataTests
{
    /// <summary>
    /// The entry as stored and the integer it must read as. 3.9 gives 4, so fractions are rounded
    /// and not cut off.
    /// </summary>
    public static TheoryData<object?, int> Entries => new()
    {
        { 7, 7 },
        { 7L, 7 },
        { "12", 12 },
        { "lots", 0 },
        { null, 0 },
        { 3.9, 4 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entries_read_as_integers_with_zero_for_empty_or_unconvertible(object? entry, int expected)
    {
        using var game = new TestGame();
        var cloud = ChallengeUserData.Instance;
        cloud.LoadRecord(new Dictionary<string, object?> { ["Zarn"] = entry }, "p");

        Assert.Equal(expected, cloud.GetUserData<int>("Zarn"));
        // An absent key reads the same as an unconvertible one, so a zero does not tell the two
        // apart.
        Assert.Equal(0, cloud.GetUserData<int>("Missing"));
    }

    [Fact]
    public void The_record_keeps_the_counts_it_was_refreshed_with_while_later_earnings_are_written()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var cloud = ChallengeUserData.Instance;
        Util_GlobalValues.Set_Counter_SavedInClassic(GameManager.GV_ZARN1, 10);
        Util_GlobalValues.Set_Counter_SavedInClassic(GameManager.GV_BOOSTER_FIRE_AMT, 3);

        cloud.UpdateUserData();
        // Counts are written through two boxes that take turns: three more writes reuse both.
        for (int i = 1; i <= 3; i++)
        {
            // The globals go through 15, 20, 25 and 2, 1, 0. A record that held on to the boxes
            // instead of the numbers would change along with them.
            Util_GlobalValues.Set_Counter_SavedInClassic(GameManager.GV_ZARN1, 10 + i * 5);
            Util_GlobalValues.Set_Counter_SavedInClassic(GameManager.GV_BOOSTER_FIRE_AMT, 3 - i);
        }

        Assert.Equal(10, cloud.GetUserData<int>(GameManager.GV_ZARN1));
        Assert.Equal(3, cloud.GetUserData<int>(GameManager.GV_BOOSTER_FIRE_AMT));
        Assert.Equal(25, Util_GlobalValues.GetInt(GameManager.GV_ZARN1));
    }

    [Fact]
    public void Setting_a_key_the_record_lacks_only_logs()
    {
        using var game = new TestGame();
        var cloud = ChallengeUserData.Instance;

        // Nothing was loaded, so the key is unknown and the setter must not add it.
        cloud.SetUserData("Zarn", 5);

        Assert.Empty(cloud.userdata);
        Assert.Contains(game.Log.Entries, e => e.Message == "User Cloud data not contain data with key : Zarn");
    }

    [Fact]
    public void One_record_per_game_created_on_first_use()
    {
        using var a = new TestGame();
        var first = ChallengeUserData.Instance;
        Assert.Same(first, ChallengeUserData.Instance);
        Assert.False(first.IsInitialized);

        // The first game is still undisposed here; making a second one is enough for Instance to
        // give a new record.
        using var b = new TestGame();
        Assert.NotSame(first, ChallengeUserData.Instance);
    }

    [Fact]
    public void Unforced_saves_go_out_only_in_challenge_and_at_most_every_thirty_seconds()
    {
        using var game = new TestGame();
        var gm = game.AddGameManager();
        var cloud = ChallengeUserData.Instance;
        var backend = new RecordingBackend();
        cloud.backend = backend;

        cloud.SaveUserDataToCloud(false);
        // With no record loaded and the mode not yet challenge, even a forced save sends nothing.
        cloud.SaveUserDataToCloud(true);
        Assert.Empty(backend.Saves);

        cloud.LoadRecord(new Dictionary<string, object?> { ["Zarn"] = 40 }, "p");
        gm.CurGameMode = GameMode.Challenge;
        game.Host.RunFor(10);
        cloud.SaveUserDataToCloud(false);
        Assert.Empty(backend.Saves);

        // 10 + 21 = 31 seconds have now run, so one unforced save passes and the next, with no
        // time between, is held back.
        game.Host.RunFor(21);
        cloud.SaveUserDataToCloud(false);
        Assert.Single(backend.Saves);
        cloud.SaveUserDataToCloud(false);
        Assert.Single(backend.Saves);

        // A forced save ignores the interval.
        cloud.SaveUserDataToCloud(true);
        Assert.Equal(2, backend.Saves.Count);
        game.Host.RunFor(31);
        cloud.SaveUserDataToCloud(false);
        Assert.Equal(3, backend.Saves.Count);

        // Leaving challenge sends a save by itself: the count goes from 3 to 4 with no save call
        // here.
        gm.CurGameMode = GameMode.Classic;
        Assert.Equal(4, backend.Saves.Count);
        game.Host.RunFor(31);
        cloud.SaveUserDataToCloud(false);
        Assert.Equal(4, backend.Saves.Count);
    }

    [Fact]
    public void A_save_refreshes_currency_boosters_and_best_score_from_the_global_values()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var cloud = ChallengeUserData.Instance;
        var backend = new RecordingBackend();
        cloud.backend = backend;
        // The loaded record has no BestScore, so the refresh during the save must add it, while
        // the ball count of 9 must come through untouched.
        cloud.LoadRecord(new Dictionary<string, object?> { ["Amt_BallCount"] = 9 }, "p");
        Util_GlobalValues.Set_Value("Zarn", 33, false);
        Util_GlobalValues.Set_Value("BestScore", 1200, false);

        cloud.SaveUserDataToCloud(true);

        // 33 is the Zarn value set above; the four ones are counts this test does not set.
        Assert.Equal(new[] { (33, 1, 1, 1, 1) }, backend.Saves);
        Assert.Equal(1200, cloud.GetUserData<int>("BestScore"));
        Assert.Equal(9, cloud.GetUserData<int>("Amt_BallCount"));
    }
}
