using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Play;

namespace Zarnfall.Online;

/// <summary>
/// The game's achievements and the moments that earn them. The game's events call the hooks here,
/// which report through <see cref="SocialConnect"/>; what is earned is the games services' to keep.
/// </summary>
public static class GameAchievements
{
    public const string FirstGame = "ach_first_game";
    public const string Score1000 = "ach_score_1000";
    public const string Score10000 = "ach_score_10000";
    public const string FirstMerge = "ach_first_merge";
    public const string SuperBall = "ach_booster_superball";
    public const string FireBall = "ach_booster_fireball";
    public const string Lazer = "ach_booster_laser";
    public const string Tesla = "ach_booster_tesla";
    public const string NewTheme = "ach_theme_changed";
    public const string Revive = "ach_revive";
    public const string TileBreaker = "ach_tiles_1000";
    public const string Regular = "ach_games_25";

    public static readonly IReadOnlyList<AchievementDefinition> All = new AchievementDefinition[]
    {
        new(FirstGame, "First Fall", "Finish your first game."),
        new(Score1000, "Four Digits", "Score 1,000 points in one game."),
        new(Score10000, "Ten Thousand", "Score 10,000 points in one game."),
        new(FirstMerge, "Merger", "See four tiles merge into one."),
        new(SuperBall, "Super Shot", "Use a super ball booster."),
        new(FireBall, "Playing with Fire", "Use a fire ball booster."),
        new(Lazer, "Triple Beam", "Use a triple laser booster."),
        new(Tesla, "High Voltage", "Use a tesla coil booster."),
        new(NewTheme, "New Colours", "Change the theme."),
        new(Revive, "Second Wind", "Revive after a game over."),
        new(TileBreaker, "Tile Breaker", "Break 1,000 tiles.", 1000),
        new(Regular, "Regular", "Finish 25 games.", 25),
    };

    /// <summary>Display name of an achievement id (the id itself when unknown).</summary>
    public static string NameOf(string id) => All.FirstOrDefault(a => a.Id == id)?.Name ?? id;

    public static void GameOver(int score)
    {
        SocialConnect.UnlockAchievement(FirstGame);
        SocialConnect.IncrementAchievement(Regular, 1);
        ScoreReached(score);
    }

    /// <summary>The running score changed.</summary>
    public static void ScoreReached(int score)
    {
        if (score >= 1000)
        {
            SocialConnect.UnlockAchievement(Score1000);
        }
        if (score >= 10000)
        {
            SocialConnect.UnlockAchievement(Score10000);
        }
    }

    public static void Merged() => SocialConnect.UnlockAchievement(FirstMerge);

    public static void TileBroken() => SocialConnect.IncrementAchievement(TileBreaker, 1);

    public static void Revived() => SocialConnect.UnlockAchievement(Revive);

    public static void ThemeChanged() => SocialConnect.UnlockAchievement(NewTheme);

    public static void BoosterUsed(BoosterType type)
    {
        string? id = type switch
        {
            BoosterType.SuperBall => SuperBall,
            BoosterType.FireBall => FireBall,
            BoosterType.Lazer => Lazer,
            BoosterType.Tesla => Tesla,
            _ => null,
        };
        if (id is not null)
        {
            SocialConnect.UnlockAchievement(id);
        }
    }

    /// <summary>
    /// Follows the values that earn achievements without a call of their own: the score as it grows
    /// and the theme when the player picks another. Once per run, after the values are registered.
    /// </summary>
    internal static void WatchValues()
    {
        int? theme = Util_GlobalValues.Get_Value(GameManager.GV_THEME) as int?;
        var services = SocialConnect.Platform;
        // The score changes on every hit. Signed out, a report changes nothing; signed in, a score
        // achievement needs reporting once, so each is reported again only after the player has been
        // seen signed out (a sign-in mid-game, or another player): the game over reports the score anyway.
        int reported = 0;
        Util_GlobalValues.Add_Listener(GameManager.GV_SCORE, v =>
        {
            if (v is not int s || s < 1000)
            {
                return;
            }
            if (!services.IsAuthenticated)
            {
                reported = 0;
                return;
            }
            int level = s >= 10000 ? 2 : 1;
            if (level > reported && !Replays.ResumeRestore.InProgress)
            {
                ScoreReached(s);
                reported = level;
            }
        }, false);
        Util_GlobalValues.Add_Listener(GameManager.GV_THEME, v =>
        {
            if (v is int t && theme is int before && t != before)
            {
                ThemeChanged();
            }
            theme = v as int?;
        }, false);
    }
}
