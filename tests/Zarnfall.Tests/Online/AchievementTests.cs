/*
 * Checks how achievements are reported, kept and shown, by calling the static SocialConnect
 * methods or by playing through game values, then reading the fixture's Profile. SocialConnect and
 * Util_GlobalValues take no fixture argument, so a GamesFixture has to exist before they are
 * called. A fixture made with namedPlayer starts signed in; one made without it has no player
 * until SignInAs. The last test reads the same state back through the achievements screen, by
 * object path and text.
 */
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Play;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Online;

public class AchievementTests
{
    /// <summary>
    /// Needs a signed-in player: the null-forgiving access hides a missing Profile from the
    /// compiler, not from the running test.
    /// </summary>
    private static bool Unlocked(GamesFixture f, string id) => f.Services.Profile!.IsUnlocked(id);

    [Fact]
    public void An_achievement_unlocks_once_and_keeps_its_first_date()
    {
        using var f = new GamesFixture(namedPlayer: "Ada");

        SocialConnect.UnlockAchievement(GameAchievements.FirstMerge);
        var first = f.Services.Profile!.Unlocked[GameAchievements.FirstMerge];
        // Moves the clock so that a rewritten date would differ from the first. Without this step
        // both unlocks would carry the same time and the comparison below would prove nothing.
        f.Clock.Advance(TimeSpan.FromDays(3));
        SocialConnect.UnlockAchievement(GameAchievements.FirstMerge);

        Assert.Equal(first, f.Services.Profile.Unlocked[GameAchievements.FirstMerge]);
        Assert.Equal(1, f.Game.Log.Entries.Count(e => e.Message == "Achievement unlocked: Merger"));
    }

    [Fact]
    public void Unlocked_achievements_and_step_counts_survive_a_restart()
    {
        using var first = new GamesFixture(namedPlayer: "Ada");
        SocialConnect.UnlockAchievement(GameAchievements.Revive);
        SocialConnect.IncrementAchievement(GameAchievements.TileBreaker, 7);
        // Flush has to come before the second fixture opens the folder, because the first one is
        // not disposed until the method ends and so cannot be relied on to have written its state
        // by then.
        first.Services.Flush();

        using var second = new GamesFixture(namedPlayer: "Ada", folder: first.Folder);

        Assert.True(Unlocked(second, GameAchievements.Revive));
        Assert.Equal(7, second.Services.Profile!.StepsOf(GameAchievements.TileBreaker));
    }

    [Fact]
    public void An_incremental_achievement_counts_up_to_its_steps_and_unlocks_there()
    {
        using var f = new GamesFixture(namedPlayer: "Ada");

        // The goal is 25 steps. 24 stays one short, 24 + 5 = 29 is held at 25 and unlocks, and the
        // later -3 takes nothing away, so the count still reads 25.
        SocialConnect.IncrementAchievement(GameAchievements.Regular, 24);
        Assert.False(Unlocked(f, GameAchievements.Regular));
        SocialConnect.IncrementAchievement(GameAchievements.Regular, 5);
        SocialConnect.IncrementAchievement(GameAchievements.Regular, -3);

        Assert.True(Unlocked(f, GameAchievements.Regular));
        Assert.Equal(25, f.Services.Profile!.StepsOf(GameAchievements.Regular));
    }

    [Fact]
    public void Reports_while_signed_out_or_for_unknown_ids_keep_nothing_and_log_no_error()
    {
        using var f = new GamesFixture();

        // No player is signed in here, so the report is dropped rather than held back: the profile
        // is still empty after the sign-in that follows.
        SocialConnect.UnlockAchievement(GameAchievements.FirstGame);
        f.SignInAs("Ada");
        SocialConnect.UnlockAchievement("no_such_achievement");
        SocialConnect.IncrementAchievement("no_such_achievement", 3);

        Assert.Empty(f.Services.Profile!.Unlocked);
        Assert.Equal(0, f.Game.Errors());
    }

    [Fact]
    public void The_games_own_moments_unlock_their_achievements()
    {
        using var f = new GamesFixture(namedPlayer: "Ada");
        var gpm = new Zarnfall.Runtime.Objects.GameObject("Play").AddComponent<GamePlayManager>();
        Util_GlobalValues.Set_Value(GameManager.GV_BOOSTER_TESLA_AMT, 2, false);
        f.Step();

        gpm.Activate_Booster((int)BoosterType.Tesla);
        // 1,050 lies past the thousand but short of ten thousand, which is why Score1000 is
        // expected below and Score10000 is in the list that must stay locked.
        Util_GlobalValues.Set_Value(GameManager.GV_SCORE, 1_050, false);
        Util_GlobalValues.Set_Value(GameManager.GV_THEME, 2, false);
        gpm.Revive();

        foreach (var id in new[] { GameAchievements.Tesla, GameAchievements.Score1000, GameAchievements.NewTheme, GameAchievements.Revive })
        {
            // The id doubles as the failure message, so a failing loop names the achievement.
            Assert.True(Unlocked(f, id), id);
        }
        foreach (var id in new[] { GameAchievements.FirstGame, GameAchievements.Score10000, GameAchievements.SuperBall })
        {
            Assert.False(Unlocked(f, id), id);
        }
    }

    /// <summary>
    /// Only scores set after the sign-in earn anything. In the first case 1,150 unlocks the
    /// thousand although 1,050 had already passed it while signed out; in the last case the earlier
    /// 1,050 is not remembered, so 900 earns nothing. 9,999 still misses ten thousand by one.
    /// </summary>
    [Theory]
    // scores before the sign-in (0: signed in from the start), scores after it, achievements then unlocked
    [InlineData(new[] { 1_050, 1_100 }, new[] { 1_150 }, true, false)]
    [InlineData(new[] { 12_000 }, new[] { 12_005 }, true, true)]
    [InlineData(new int[0], new[] { 1_050, 1_100, 10_050 }, true, true)]
    [InlineData(new[] { 1_050 }, new[] { 1_050, 9_999 }, true, false)]
    [InlineData(new[] { 1_050 }, new[] { 900 }, false, false)]
    public void The_score_achievements_are_earned_by_the_score_reached_after_a_mid_game_sign_in(
        int[] signedOut, int[] signedIn, bool thousand, bool tenThousand)
    {
        using var f = new GamesFixture();
        foreach (var score in signedOut)
        {
            Util_GlobalValues.Set_Value(GameManager.GV_SCORE, score, false);
        }
        f.SignInAs("Ada");
        // Checked before another score is set, to show that signing in does not by itself reward
        // the score already reached.
        Assert.Empty(f.Services.Profile!.Unlocked);

        foreach (var score in signedIn)
        {
            Util_GlobalValues.Set_Value(GameManager.GV_SCORE, score, false);
        }

        Assert.Equal(thousand, Unlocked(f, GameAchievements.Score1000));
        Assert.Equal(tenThousand, Unlocked(f, GameAchievements.Score10000));
    }

    [Fact]
    public void The_achievements_screen_shows_each_achievement_locked_unlocked_or_on_its_way()
    {
        using var f = new GamesFixture(namedPlayer: "Ada");
        SocialConnect.UnlockAchievement(GameAchievements.FirstGame);
        SocialConnect.IncrementAchievement(GameAchievements.TileBreaker, 412);

        SocialConnect.ShowAchievementUI();
        f.Step();

        var screen = f.Screens.OpenScreen!;
        Assert.Equal(GamesServicesScreens.AchievementsPanel, screen.Name);
        // Each row is found by the achievement's id in the object path, so renaming a row, its
        // Status or the Card breaks this lookup.
        string Status(string id) => screen.Transform.Find("Card/" + id + "/Status")!.GameObject.GetComponent<UIText>()!.Text;
        Assert.Equal($"1 of {GameAchievements.All.Count} unlocked", screen.Transform.Find("Card/Count")!.GameObject.GetComponent<UIText>()!.Text);
        // The expected date is built in local time and the current culture, so the test holds on
        // machines with other regional settings.
        Assert.Equal(GamesFixture.Start.ToLocalTime().ToString("d MMM yyyy", System.Globalization.CultureInfo.CurrentCulture), Status(GameAchievements.FirstGame));
        var c = System.Globalization.CultureInfo.CurrentCulture;
        Assert.Equal($"{412.ToString("#,0", c)} / {1000.ToString("#,0", c)}", Status(GameAchievements.TileBreaker));
        // 412 of 1000 steps fill 0.412 of the bar, compared to three decimals because the amount
        // is a float.
        Assert.Equal(0.412f, screen.Transform.Find("Card/" + GameAchievements.TileBreaker + "/Track/Bar")!.GameObject.GetComponent<UIImage>()!.FillAmount, 3);
        Assert.Equal("Locked", Status(GameAchievements.Lazer));
    }
}
