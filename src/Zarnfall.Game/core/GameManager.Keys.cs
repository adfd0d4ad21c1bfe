/*
 * Lists the names of the game's global values and registers each one with its type, default, load
 * flag and, for most loaded keys, a permitted range. Set_GlobalValues sends every entry through
 * Add to the table in Util_GlobalValues, and other code then reaches a value by its GV_ constant.
 * The game mode and the two mode sprites are read during registration, so they must be set before
 * it runs. Entries registered without loading start from the default written here.
 */
using Zarnfall.Runtime.Common;

namespace Zarnfall.Core;

/// <summary>The global value keys, their types, defaults and which ones are saved.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// The string, not the constant's name, is the key. Renaming a constant is harmless, but
    /// changing the string of a loaded key cuts it off from the entry already in a player's
    /// preferences.
    /// </summary>
    public const string GV_TUTORIAL = "TutorialStage";
    public const string GV_OVERTONT = "GameOverTont";
    public const string GV_GAME_LAUNCH_CNT = "Game_LaunchCount";
    public const string GV_MODE_CLASSIC = "Mode_Classic";
    public const string GV_MODE_CHALLENGE = "Mode_Challenge";
    public const string GV_THEME = "Theme";
    public const string GV_ZARN1 = "Zarn";
    public const string GV_BESTSCORE = "BestScore";
    public const string GV_BALL_AMT = "BallAmount";
    public const string GV_UPGRADE_BALLCOUNT_AMT = "Amt_BallCount";
    public const string GV_UPGRADE_BALLSPEED_AMT = "Amt_BallSpeed";
    public const string GV_UPGRADE_BALLDAMAGE_AMT = "Amt_BallDamage";
    /// <summary>
    /// Keys come in pairs: _CST holds a price and _AMT the level, stock or quantity it belongs to.
    /// For upgrades and boosters only the _AMT side is loaded from preferences.
    /// </summary>
    public const string GV_UPGRADE_BALLCOUNT_CST = "Price_BallCount";
    public const string GV_UPGRADE_BALLSPEED_CST = "Price_BallSpeed";
    public const string GV_UPGRADE_BALLDAMAGE_CST = "Price_BallDamage";
    /// <summary>
    /// The constants say LAZER while the strings say "Tripple"; both name the same booster. The
    /// string has to keep its spelling, because saved entries are found by it.
    /// </summary>
    public const string GV_BOOSTER_LAZER_AMT = "Amt_Tripple";
    public const string GV_BOOSTER_TESLA_AMT = "Amt_Tesla";
    public const string GV_BOOSTER_SUPER_AMT = "Amt_Super";
    public const string GV_BOOSTER_FIRE_AMT = "Amt_Fire";
    public const string GV_BOOSTER_LAZER_CST = "Price_Tripple";
    public const string GV_BOOSTER_TESLA_CST = "Price_Tesla";
    public const string GV_BOOSTER_SUPER_CST = "Price_Super";
    public const string GV_BOOSTER_FIRE_CST = "Price_Fire";
    public const string GV_SMALL_ZARN_PACK_CST = "Price_ClassicZarn_Small";
    public const string GV_MEDIUM_ZARN_PACK_CST = "Price_ClassicZarn_Medium";
    public const string GV_LARGE_ZARN_PACK_CST = "Price_ClassicZarn_Large";
    public const string GV_SMALL_ZARN_PACK_AMT = "Amt_ClassicZarn_Small";
    public const string GV_MEDIUM_ZARN_PACK_AMT = "Amt_ClassicZarn_Medium";
    public const string GV_LARGE_ZARN_PACK_AMT = "Amt_ClassicZarn_Large";
    public const string GV_SCORE = "Score";
    public const string GV_COL_BG = "Col_BG";
    public const string GV_COL_CANNON1 = "Col_Cannon1";
    public const string GV_COL_CANNON2 = "Col_Cannon2";
    public const string GV_COL_CANNON3 = "Col_Cannon3";
    public const string GV_TILE_BASE = "Tile_Base";
    public const string GV_TILE_BASEDIFFINC = "Tile_BaseDifficultyInc";
    public const string GV_ZARN_SPRITE = "Zarn_Sprite";
    public const string GV_CHALLENGE_ID = "Challenge_Id";

    /// <summary>Names the backend-set difficulty inside the Challenge record; not a global value.</summary>
    public const string GV_TILE_CHALLENGEDIFF = "Tile_ChallengeDifficulty";

    /// <summary>Keys whose preference entries always hold the Classic values, in the order the mode switch copies them.</summary>
    public static readonly IReadOnlyList<string> CloudMirroredKeys = new[]
    {
        GV_ZARN1, GV_BESTSCORE, GV_BOOSTER_LAZER_AMT, GV_BOOSTER_TESLA_AMT, GV_BOOSTER_SUPER_AMT,
        GV_BOOSTER_FIRE_AMT, GV_UPGRADE_BALLCOUNT_AMT, GV_UPGRADE_BALLSPEED_AMT, GV_UPGRADE_BALLDAMAGE_AMT,
    };

    // Ranges a saved entry must fall in. Play never goes below the defaults of the upgrade levels;
    // the ball-count ceiling keeps a hand-edited file from asking for more balls than the field can hold.
    private static readonly ValueLimits NotNegative = ValueLimits.AtLeast(0);
    /// <summary>
    /// The lower ends of these three ranges, 4, 13 and 1, repeat the defaults given in
    /// Set_GlobalValues, so a changed default needs its range changed too. The Max values are
    /// constants, fixed at compile time, so it does not matter that they are declared further down.
    /// </summary>
    private static readonly ValueLimits BallCountLimits = new(4, MaxBallCount);
    private static readonly ValueLimits BallSpeedLimits = new(13, MaxBallSpeed);
    private static readonly ValueLimits BallDamageLimits = new(1, MaxBallDamage);

    /// <summary>The highest upgrade levels a save may hold (the shop sells no further).</summary>
    public const int MaxBallCount = 1000;
    /// <summary>
    /// Ten above the starting value of 13, a much narrower range than those for count and damage.
    /// </summary>
    public const int MaxBallSpeed = 23;
    public const int MaxBallDamage = 1_000_000;

    /// <summary>Registers every key of the table, in order (again after the shop's reset).</summary>
    public void Set_GlobalValues()
    {
        // Read once, so that the two mode flags and the Zarn sprite registered below cannot
        // disagree within one registration.
        bool classic = gameMode == GameMode.Classic;
        Add(GV_TUTORIAL, 0, ValueType.Int, true, NotNegative);
        Add(GV_OVERTONT, "Well Done !", ValueType.String, false);
        Add(GV_GAME_LAUNCH_CNT, 0, ValueType.Int, true, NotNegative);
        // This flag and the next are opposites: whatever gameMode is, exactly one of them starts
        // as true.
        Add(GV_MODE_CLASSIC, classic, ValueType.Bool, false);
        Add(GV_MODE_CHALLENGE, !classic, ValueType.Bool, false);
        // The same index as ThemePalettes.DefaultIndex, written out as a number, so both have to
        // be changed together.
        Add(GV_THEME, 4, ValueType.Int, true, NotNegative);
        Add(GV_ZARN1, 0, ValueType.Int, true, NotNegative);
        Add(GV_BESTSCORE, 0, ValueType.Int, true, NotNegative);
        Add(GV_BALL_AMT, 0, ValueType.Int, false);
        // Upgrade levels start at the bottom of their permitted ranges, so a new player's values
        // pass the same limits as a saved file's.
        Add(GV_UPGRADE_BALLCOUNT_AMT, 4, ValueType.Int, true, BallCountLimits);
        Add(GV_UPGRADE_BALLSPEED_AMT, 13, ValueType.Int, true, BallSpeedLimits);
        Add(GV_UPGRADE_BALLDAMAGE_AMT, 1, ValueType.Int, true, BallDamageLimits);
        // Prices are not loaded, so a new price written here takes effect without any saved value
        // standing in its way.
        Add(GV_UPGRADE_BALLCOUNT_CST, 20, ValueType.Int, false);
        Add(GV_UPGRADE_BALLSPEED_CST, 30, ValueType.Int, false);
        Add(GV_UPGRADE_BALLDAMAGE_CST, 50, ValueType.Int, false);
        Add(GV_BOOSTER_LAZER_AMT, 1, ValueType.Int, true, NotNegative);
        Add(GV_BOOSTER_TESLA_AMT, 1, ValueType.Int, true, NotNegative);
        Add(GV_BOOSTER_SUPER_AMT, 1, ValueType.Int, true, NotNegative);
        Add(GV_BOOSTER_FIRE_AMT, 1, ValueType.Int, true, NotNegative);
        Add(GV_BOOSTER_LAZER_CST, 50, ValueType.Int, false);
        Add(GV_BOOSTER_TESLA_CST, 50, ValueType.Int, false);
        Add(GV_BOOSTER_SUPER_CST, 50, ValueType.Int, false);
        Add(GV_BOOSTER_FIRE_CST, 50, ValueType.Int, false);
        // The packs match price to quantity by size: 50 for 75, 250 for 400 and 500 for 800. That
        // is 1.5 per unit of price for the small pack and 1.6 for the other two, so changing one
        // number shifts which pack is the better deal.
        Add(GV_SMALL_ZARN_PACK_CST, 50, ValueType.Int, false);
        Add(GV_MEDIUM_ZARN_PACK_CST, 250, ValueType.Int, false);
        Add(GV_LARGE_ZARN_PACK_CST, 500, ValueType.Int, false);
        Add(GV_SMALL_ZARN_PACK_AMT, 75, ValueType.Int, false);
        Add(GV_MEDIUM_ZARN_PACK_AMT, 400, ValueType.Int, false);
        Add(GV_LARGE_ZARN_PACK_AMT, 800, ValueType.Int, false);
        // Not loaded, so the score starts at 0 on registration, while BestScore above comes from
        // preferences.
        Add(GV_SCORE, 0, ValueType.Int, false);
        Add(GV_COL_BG, Color.Black, ValueType.Color, false);
        Add(GV_COL_CANNON1, Color.White, ValueType.Color, false);
        Add(GV_COL_CANNON2, Color.White, ValueType.Color, false);
        Add(GV_COL_CANNON3, Color.White, ValueType.Color, false);
        // The value travels as an object, so the literal has to be a float: a plain 1 would be
        // boxed as an int, and unboxing that as a float throws.
        Add(GV_TILE_BASE, 1.0f, ValueType.Float, false);
        Add(GV_TILE_BASEDIFFINC, 1.0f, ValueType.Float, false);
        // Takes whichever sprite field matches the mode at this moment; assigning the field later
        // does not change the registered value.
        Add(GV_ZARN_SPRITE, classic ? zarn_Classic : zarn_Challenge, ValueType.Sprite, false);
        // The only loaded key registered without limits, so its stored entry has no range
        // attached.
        Add(GV_CHALLENGE_ID, 0, ValueType.Int, true);
    }

    /// <summary>
    /// The compiler does not compare the boxed value with the type argument, so each call above
    /// must keep the two in step. Leaving out limits passes null, meaning no range.
    /// </summary>
    private static void Add(string key, object? value, ValueType type, bool load, ValueLimits? limits = null)
        => Util_GlobalValues.Add_Value(key, value, type, load, limits);
}
