/*
 * Checks how the game manager fills the static value table, which rows it loads from or writes to
 * the preferences store, and how the Classic and Challenge modes swap device values for cloud
 * ones. A typical test builds a TestGame, seeds its store or cloud record, adds a manager through
 * AddGameManager, then compares the table, the store or a recording backend with what is expected.
 * Order matters throughout: store entries must be in place before the manager is added, because
 * registration reads them, while launch counting and requested saves need frames to be stepped.
 * The expected rows live in one static table that several tests share, so a changed key or default
 * is edited there.
 */
using Zarnfall.Online;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Storage;
using GV = Zarnfall.Core.Util_GlobalValues;
using ValueType = Zarnfall.Core.ValueType;

namespace Zarnfall.Tests.Core;

/// <summary>
/// The value table behind GV and GameManager.inst are static, so the games built here share them.
/// The tests rely on xUnit running the tests of one class one after another; two of these games
/// side by side would overwrite each other's values.
/// </summary>
public class GameManagerTests
{
    // The table below is built before any game registers the icons.
    private static readonly Sprite ClassicIcon = RegisteredCoin();
    /// <summary>
    /// Static fields are initialised in the order they are written. Both icons must stay above the
    /// table, whose Zarn_Sprite row copies ClassicIcon: placed after it, that row would hold null.
    /// </summary>
    private static readonly Sprite ChallengeIcon = Sprites.Get(Sprites.Star);

    // The key table as the game must register it: key, type, default, loaded from the preferences store.
    private static readonly (string Key, ValueType Type, object? Default, bool Loaded)[] Table =
    {
        ("TutorialStage", ValueType.Int, 0, true),
        ("GameOverTont", ValueType.String, "Well Done !", false),
        ("Game_LaunchCount", ValueType.Int, 0, true),
        ("Mode_Classic", ValueType.Bool, true, false),
        ("Mode_Challenge", ValueType.Bool, false, false),
        ("Theme", ValueType.Int, 4, true),
        ("Zarn", ValueType.Int, 0, true),
        ("BestScore", ValueType.Int, 0, true),
        ("BallAmount", ValueType.Int, 0, false),
        ("Amt_BallCount", ValueType.Int, 4, true),
        ("Amt_BallSpeed", ValueType.Int, 13, true),
        ("Amt_BallDamage", ValueType.Int, 1, true),
        ("Price_BallCount", ValueType.Int, 20, false),
        ("Price_BallSpeed", ValueType.Int, 30, false),
        ("Price_BallDamage", ValueType.Int, 50, false),
        ("Amt_Tripple", ValueType.Int, 1, true),
        ("Amt_Tesla", ValueType.Int, 1, true),
        ("Amt_Super", ValueType.Int, 1, true),
        ("Amt_Fire", ValueType.Int, 1, true),
        ("Price_Tripple", ValueType.Int, 50, false),
        ("Price_Tesla", ValueType.Int, 50, false),
        ("Price_Super", ValueType.Int, 50, false),
        ("Price_Fire", ValueType.Int, 50, false),
        ("Price_ClassicZarn_Small", ValueType.Int, 50, false),
        ("Price_ClassicZarn_Medium", ValueType.Int, 250, false),
        ("Price_ClassicZarn_Large", ValueType.Int, 500, false),
        ("Amt_ClassicZarn_Small", ValueType.Int, 75, false),
        ("Amt_ClassicZarn_Medium", ValueType.Int, 400, false),
        ("Amt_ClassicZarn_Large", ValueType.Int, 800, false),
        ("Score", ValueType.Int, 0, false),
        ("Col_BG", ValueType.Color, Color.Black, false),
        ("Col_Cannon1", ValueType.Color, Color.White, false),
        ("Col_Cannon2", ValueType.Color, Color.White, false),
        ("Col_Cannon3", ValueType.Color, Color.White, false),
        ("Tile_Base", ValueType.Float, 1.0f, false),
        ("Tile_BaseDifficultyInc", ValueType.Float, 1.0f, false),
        ("Zarn_Sprite", ValueType.Sprite, ClassicIcon, false),
        ("Challenge_Id", ValueType.Int, 0, true),
    };

    /// <summary>
    /// Passed to AddGameManager as its set-up step, which takes effect before the keys are
    /// registered: the Zarn_Sprite default already has to be the classic icon by then.
    /// </summary>
    private static void Icons(GameManager gm)
    {
        gm.zarn_Classic = ClassicIcon;
        gm.zarn_Challenge = ChallengeIcon;
    }

    [Fact]
    public void Registration_creates_the_38_keys_in_order_with_their_types_and_defaults()
    {
        using var game = new TestGame();
        game.AddGameManager(Icons);

        // Comparing the two sequences checks order and count together, so a missing, extra or
        // moved key fails here before any single value is looked at.
        Assert.Equal(Table.Select(r => r.Key), GV.gValues.Keys);
        foreach (var row in Table)
        {
            var gv = GV.gValues[row.Key];
            Assert.Equal(row.Type, gv.type);
            // Equals on boxed values needs the same type as well as the same value: an int 1 in
            // Tile_Base would not match 1.0f. Assert.True is used so that the message can name the
            // key.
            Assert.True(Equals(row.Default, gv.value), $"{row.Key}: {gv.value} instead of {row.Default}");
        }
    }

    [Fact]
    public void A_first_launch_writes_exactly_the_loaded_keys_with_their_defaults()
    {
        using var game = new TestGame();
        game.AddGameManager(Icons);

        foreach (var row in Table)
        {
            // Checked in both directions: a loaded key must have been written, and a key that is
            // not loaded must be absent.
            Assert.Equal(row.Loaded, game.Prefs.HasKey(row.Key));
            if (row.Loaded)
            {
                // The cast holds because the loaded rows are all Int; a loaded row of another type
                // would throw here. The fallback of -1 equals none of their defaults, so a missing
                // entry cannot pass for a saved 0.
                Assert.Equal((int)row.Default!, game.Prefs.GetInt(row.Key, -1));
            }
        }
    }

    [Fact]
    public void Saved_entries_are_read_back_only_for_the_loaded_keys()
    {
        using var game = new TestGame();
        foreach (var row in Table)
        {
            // Each value written differs from its default: ints move up by 5, bools are flipped
            // and stored as 0 or 1. Color and Sprite rows have no case, so nothing is stored for
            // them.
            switch (row.Type)
            {
                case ValueType.Int: game.Prefs.SetInt(row.Key, (int)row.Default! + 5); break;
                case ValueType.Bool: game.Prefs.SetInt(row.Key, (bool)row.Default! ? 0 : 1); break;
                case ValueType.Float: game.Prefs.SetFloat(row.Key, 9f); break;
                case ValueType.String: game.Prefs.SetString(row.Key, "saved"); break;
            }
        }

        // Added only after the store is filled, since registration is what reads the saved
        // entries.
        game.AddGameManager(Icons);

        // These two prices are left out because they are worked out from the saved levels, not
        // from their own entries or defaults. Here the levels become 4 + 5 = 9 and 13 + 5 = 18, so
        // the prices move away from 20 and 30.
        foreach (var row in Table.Where(r => r.Type == ValueType.Int && !r.Key.StartsWith("Price_BallCount") && !r.Key.StartsWith("Price_BallSpeed")))
        {
            // Theme is loaded, so its saved 4 + 5 = 9 comes back; Amt_ClassicZarn_Small is not, so
            // it stays 75 although 80 was stored.
            int expected = (int)row.Default! + (row.Loaded ? 5 : 0);
            Assert.True(expected.Equals(GV.Get_Value(row.Key)), $"{row.Key}: {GV.Get_Value(row.Key)} instead of {expected}");
        }
        // The store holds 0, "saved" and 9 for these three keys, so getting the defaults back
        // shows that their entries were ignored.
        Assert.Equal(true, GV.Get_Value("Mode_Classic"));
        Assert.Equal("Well Done !", GV.Get_Value("GameOverTont"));
        Assert.Equal(1.0f, GV.Get_Value("Tile_Base"));
    }

    [Fact]
    public void Launches_are_counted_and_saved_values_return_on_the_next_launch()
    {
        string dir = Directory.CreateTempSubdirectory("zarnfall-launch").FullName;
        string file = Path.Combine(dir, "preferences.json");
        try
        {
            // The block disposes the first game before the second one opens the same file, so its
            // values have been flushed to disk by then.
            using (var first = new TestGame(new JsonFilePreferences(file)))
            {
                first.AddGameManager(Icons);
                // Registration alone does not count a launch; the count goes up on the first
                // frame.
                Assert.Equal(0, GV.Get_Value("Game_LaunchCount"));
                first.Host.StepFrames(1);
                Assert.Equal(1, GV.Get_Value("Game_LaunchCount"));
                // With true as the last argument the value also goes to the preferences store;
                // with false it changes in the table alone.
                GV.Set_Value("Zarn", 140, true);
                GV.Set_Value("BestScore", 2_500, true);
                GV.Set_Value("Amt_BallCount", 6, true);
                GV.Set_Value("Amt_Fire", 0, true);
            }

            // Scoped to the try block, so it is disposed, with its last flush, before the finally
            // block deletes the folder.
            using var second = new TestGame(new JsonFilePreferences(file));
            second.AddGameManager(Icons);
            second.Host.StepFrames(1);

            Assert.Equal(2, GV.Get_Value("Game_LaunchCount"));
            Assert.Equal(140, GV.Get_Value("Zarn"));
            Assert.Equal(2_500, GV.Get_Value("BestScore"));
            Assert.Equal(6, GV.Get_Value("Amt_BallCount"));
            // The price was never saved: it follows from the saved ball count of 6, two levels
            // above the starting 4, as 20 + 2 * 10 = 40.
            Assert.Equal(40, GV.Get_Value("Price_BallCount"));
            // A saved 0 must come back as 0 and not be taken for a missing entry, which would give
            // the default of 1.
            Assert.Equal(0, GV.Get_Value("Amt_Fire"));
            Assert.Equal(0, second.Log.Count(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// In these rows the count price starts at 20 for level 4 and grows by 10 a level: level 12
    /// gives 20 + 8 * 10 = 100. The speed price starts at 30 for level 13 and grows by 20: level 22
    /// gives 30 + 9 * 20 = 210, and level 23 drops to 0.
    /// </summary>
    [Theory]
    [InlineData(4, 13, 20, 30)]
    [InlineData(5, 13, 30, 30)]
    [InlineData(12, 14, 100, 50)]
    [InlineData(4, 22, 20, 210)]
    [InlineData(4, 23, 20, 0)]
    public void Classic_prices_follow_the_saved_upgrade_levels(int count, int speed, int countPrice, int speedPrice)
    {
        using var game = new TestGame();
        game.Prefs.SetInt("Amt_BallCount", count);
        game.Prefs.SetInt("Amt_BallSpeed", speed);
        // A damage level of 7 is there to show that the damage price stays at 50 whatever is
        // saved.
        game.Prefs.SetInt("Amt_BallDamage", 7);

        game.AddGameManager(Icons);

        Assert.Equal(countPrice, GV.Get_Value("Price_BallCount"));
        Assert.Equal(speedPrice, GV.Get_Value("Price_BallSpeed"));
        Assert.Equal(50, GV.Get_Value("Price_BallDamage"));
    }

    /// <summary>
    /// Calls the price function directly, without a game, on both sides of the limit: 22 still has
    /// a price, and levels past 23 stay at 0 instead of going on rising.
    /// </summary>
    [Theory]
    [InlineData(23, 0)]
    [InlineData(24, 0)]
    [InlineData(100, 0)]
    [InlineData(22, 210)]
    public void The_speed_upgrade_is_sold_out_from_level_23(int speed, int price)
        => Assert.Equal(price, GameManager.BallSpeedPrice(speed));

    [Fact]
    public void Switching_to_classic_while_in_classic_reloads_device_values_without_a_cloud_save()
    {
        using var game = new TestGame();
        var gm = game.AddGameManager(Icons);
        // A loaded record makes a cloud save possible, so the empty list of saves below means that
        // none was made, not that none could be.
        var backend = LoadCloudRecord(zarn: 900);
        GV.Set_Value("Amt_BallCount", 9, false);
        GV.Set_Value("Price_BallCount", 1, false);
        GV.Set_Value("Zarn", 55, false);

        // Assigning the mode already in force still runs the switch: the three values changed
        // above in memory go back to what the device store gives.
        gm.CurGameMode = GameMode.Classic;

        Assert.Equal(4, GV.Get_Value("Amt_BallCount"));
        Assert.Equal(20, GV.Get_Value("Price_BallCount"));
        Assert.Equal(0, GV.Get_Value("Zarn"));
        Assert.Empty(backend.Saves);
        Assert.Equal(GameMode.Classic, gm.oldGameMode);
    }

    [Fact]
    public void Entering_challenge_copies_the_cloud_record_and_writes_nothing_to_the_preferences_store()
    {
        using var game = new TestGame();
        var gm = game.AddGameManager(Icons);
        LoadCloudRecord(zarn: 900);
        var before = Snapshot(game.Prefs);

        gm.CurGameMode = GameMode.Challenge;

        Assert.Equal(900, GV.Get_Value("Zarn"));
        Assert.Equal(4_000, GV.Get_Value("BestScore"));
        // The four boosts have different numbers, so two swapped keys would show.
        Assert.Equal(new object[] { 11, 12, 13, 14 },
            new[] { "Amt_Tripple", "Amt_Tesla", "Amt_Super", "Amt_Fire" }.Select(GV.Get_Value));
        Assert.Equal(new object[] { 8, 17, 3 },
            new[] { "Amt_BallCount", "Amt_BallSpeed", "Amt_BallDamage" }.Select(GV.Get_Value));
        // Challenge does not price by level: the Classic steps would give 20 + 4 * 10 = 60 for
        // count 8 and 30 + 4 * 20 = 110 for speed 17.
        Assert.Equal(20, GV.Get_Value("Price_BallCount"));
        Assert.Equal(30, GV.Get_Value("Price_BallSpeed"));
        Assert.Equal(true, GV.Get_Value("Mode_Challenge"));
        Assert.Equal(false, GV.Get_Value("Mode_Classic"));
        Assert.Same(ChallengeIcon, GV.Get_Value("Zarn_Sprite"));
        Assert.Equal(before, Snapshot(game.Prefs));
        // Both modes use the same keys. Only the values behind them are swapped, which is why the
        // store must not be written on entry.
        Assert.Equal("Zarn", GameManager.GV_CurCoin);
        Assert.Equal("BestScore", GameManager.GV_CurBestScore);
    }

    [Fact]
    public void Leaving_challenge_saves_the_challenge_values_to_the_cloud_once_before_reloading()
    {
        using var game = new TestGame();
        game.Prefs.SetInt("Zarn", 75);
        var gm = game.AddGameManager(Icons);
        var backend = LoadCloudRecord(zarn: 900);
        gm.CurGameMode = GameMode.Challenge;
        GV.Set_Value("Zarn", 860, false);
        GV.Set_Value("Amt_Fire", 2, false);

        gm.CurGameMode = GameMode.Classic;

        // The tuple runs Zarn, Fire, Super, Tesla, Triple. Seeing 860 and 2 proves the order of
        // steps: had the device values been reloaded first, 75 and 1 would have been sent.
        Assert.Equal(new[] { (860, 2, 13, 12, 11) }, backend.Saves);
        Assert.Equal(75, GV.Get_Value("Zarn"));
        Assert.Equal(1, GV.Get_Value("Amt_Fire"));
        Assert.Equal(75, game.Prefs.GetInt("Zarn"));
        Assert.Same(ClassicIcon, GV.Get_Value("Zarn_Sprite"));
    }

    [Fact]
    public void Challenge_with_a_record_that_is_not_initialised_reads_zeros_and_never_saves()
    {
        using var game = new TestGame();
        var gm = game.AddGameManager(Icons);
        var backend = new RecordingBackend();
        // The backend is set but LoadRecord is not called, which leaves the record uninitialised.
        ChallengeUserData.Instance.backend = backend;

        gm.CurGameMode = GameMode.Challenge;
        Assert.All(GameManager.CloudMirroredKeys, k => Assert.Equal(0, GV.Get_Value(k)));
        gm.CurGameMode = GameMode.Classic;
        // Losing focus is tried as well as leaving the mode, so that neither sends the zeros to
        // the cloud.
        game.Host.SetFocus(false);

        Assert.Empty(backend.Saves);
        Assert.Equal(4, GV.Get_Value("Amt_BallCount"));
    }

    [Fact]
    public void Registering_again_after_the_store_was_cleared_sets_defaults_and_writes_nothing()
    {
        using var game = new TestGame();
        game.Prefs.SetInt("Zarn", 300);
        var gm = game.AddGameManager(Icons);
        GV.Set_Value("Score", 40, false);
        // Cleared after the first registration, so the 300 can no longer be read back and the
        // defaults must appear.
        game.Prefs.DeleteAll();

        gm.Set_GlobalValues();

        Assert.Equal(0, GV.Get_Value("Zarn"));
        Assert.Equal(0, GV.Get_Value("Score"));
        Assert.Empty(Snapshot(game.Prefs));
        // One warning for each of the 38 keys, as all are already in the table. The text has to
        // match the game's message letter for letter, spelling included.
        Assert.Equal(38, game.Warnings("Trying to Add exisitng value : "));
    }

    [Fact]
    public void The_start_up_mode_switch_rewrites_the_same_icon_and_says_so_once()
    {
        using var game = new TestGame();
        game.AddGameManager(Icons);

        // Registration has already stored the coin icon, and the mode switch at start-up then sets
        // it again, which logs this single warning.
        Assert.Equal(1, game.Warnings("Zarn_Sprite : Have same value > coin"));
        Assert.Equal(0, game.Errors());
    }

    [Fact]
    public void Starting_in_challenge_mode_registers_the_challenge_flags_and_icon()
    {
        using var game = new TestGame();
        game.AddGameManager(gm =>
        {
            Icons(gm);
            // Set in the same step as the icons, so registration already sees Challenge as the
            // mode.
            gm.gameMode = GameMode.Challenge;
        });

        Assert.Equal(false, GV.Get_Value("Mode_Classic"));
        Assert.Equal(true, GV.Get_Value("Mode_Challenge"));
        Assert.Same(ChallengeIcon, GV.Get_Value("Zarn_Sprite"));
        // No cloud record is loaded here, so the ball count reads 0 and not the device default of
        // 4.
        Assert.Equal(0, GV.Get_Value("Amt_BallCount"));
    }

    [Fact]
    public void The_store_is_flushed_when_the_app_is_paused_resumed_and_closed()
    {
        var prefs = new CountingPreferences();
        // Not a using declaration, because the test disposes the game itself to count the flushes
        // made on closing.
        var game = new TestGame(prefs);
        game.AddGameManager(Icons);
        game.Host.StepFrames(2);
        Assert.Equal(0, prefs.Saves);

        game.Host.SetFocus(false);
        Assert.Equal(1, prefs.Saves);
        game.Host.SetFocus(true);
        Assert.Equal(2, prefs.Saves);

        // Closing: the manager's own flush on quit, then the runtime's final one.
        game.Dispose();
        Assert.Equal(4, prefs.Saves);
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_the_first_stays()
    {
        using var game = new TestGame();
        var first = game.AddGameManager(Icons);
        var second = game.AddGameManager(Icons);
        // The frame is needed for the launch count below: a second manager still at work would
        // have raised it to 2.
        game.Host.StepFrames(1);

        Assert.Same(first, GameManager.inst);
        Assert.False(second.IsAlive);
        // Only the component goes; the object that carried it stays alive.
        Assert.True(second.GameObject.IsAlive);
        Assert.Equal(0, game.Warnings("Trying to Add exisitng value"));
        Assert.Equal(1, GV.Get_Value("Game_LaunchCount"));
    }

    [Fact]
    public void The_game_manager_survives_scene_loads()
    {
        using var game = new TestGame();
        game.Host.Context.Scenes.Register(0, "First", () => new GameObject("GameManager").AddComponent<GameManager>());
        // This scene creates no manager, so the one found after the load can only be the first.
        game.Host.Context.Scenes.Register(1, "Second", () => new GameObject("Other"));
        game.Host.LoadScene(0);
        var gm = GameManager.inst;
        game.Host.StepFrames(1);

        game.Host.LoadScene(1);
        game.Host.StepFrames(2);

        Assert.NotNull(gm);
        Assert.Same(gm, GameManager.inst);
        Assert.True(gm!.IsAlive);
    }

    [Fact]
    public void Asked_for_saves_reach_disk_within_a_second_at_most_once_a_second_and_in_challenge_keep_the_device_values()
    {
        var prefs = new FlushRecordingPreferences();
        using var game = new TestGame(prefs);
        var gm = game.AddGameManager(Icons);
        game.Host.StepFrames(2);
        // Later counts are relative to this, so flushes made during start-up do not matter.
        int start = prefs.Flushes;

        // Two requests before a frame are merged into one flush, made on the next frame.
        gm.RequestSave();
        gm.RequestSave();
        game.Host.StepFrame();
        Assert.Equal(start + 1, prefs.Flushes);

        GV.Set_Value("Zarn", 55, true);
        gm.RequestSave();
        game.Host.RunFor(0.5);
        Assert.Equal(start + 1, prefs.Flushes);
        // 0.5 + 0.55 = 1.05 seconds have now passed since the last flush, so the waiting request
        // goes through.
        game.Host.RunFor(0.55);
        Assert.Equal(start + 2, prefs.Flushes);
        Assert.Equal(55, prefs.SavedInt("Zarn"));

        // A theme choice asks for a save by itself.
        GV.Set_Value("Theme", 2, true);
        game.Host.RunFor(1.1);
        Assert.Equal(start + 3, prefs.Flushes);
        Assert.Equal(2, prefs.SavedInt("Theme"));

        LoadCloudRecord(zarn: 900);
        gm.CurGameMode = GameMode.Challenge;
        // A new best in Challenge, as the game over writes it (not saved to the device), then its save.
        GV.Set_Value("BestScore", 9_000, false);
        gm.RequestSave();
        game.Host.RunFor(1.1);
        Assert.Equal(start + 4, prefs.Flushes);
        // The flush does happen in Challenge, but it writes the device's 55 and 0, not the cloud's
        // 900 or the new best of 9,000.
        Assert.Equal(55, prefs.SavedInt("Zarn"));
        Assert.Equal(0, prefs.SavedInt("BestScore"));
    }

    /// <summary>Counts flushes and keeps what each flush wrote.</summary>
    private sealed class FlushRecordingPreferences : MemoryPreferences
    {
        private Dictionary<string, int> _saved = new();

        public int Flushes { get; private set; }

        /// <summary>
        /// Gives -1 for a key the last flush did not hold, which keeps "not written" apart from a
        /// saved 0.
        /// </summary>
        public int SavedInt(string key) => _saved.TryGetValue(key, out int v) ? v : -1;

        public override bool Save()
        {
            Flushes++;
            // Copies the values at the moment of the flush, so entries set afterwards stay unseen
            // until the next one. The HasKey filter keeps absent keys out instead of recording a
            // fallback for them.
            _saved = new[] { "Zarn", "BestScore", "Theme" }.Where(HasKey).ToDictionary(k => k, k => GetInt(k));
            return base.Save();
        }
    }

    /// <summary>
    /// Gives the Challenge record a recording backend and then loads it, which makes it count as
    /// initialised. The numbers differ from the device defaults, so a test can tell which side a
    /// value came from.
    /// </summary>
    private static RecordingBackend LoadCloudRecord(int zarn)
    {
        var backend = new RecordingBackend();
        var cloud = ChallengeUserData.Instance;
        cloud.backend = backend;
        cloud.LoadRecord(new Dictionary<string, object?>
        {
            ["Zarn"] = zarn,
            ["BestScore"] = 4_000,
            ["Amt_Fire"] = 14,
            ["Amt_Super"] = 13,
            ["Amt_Tesla"] = 12,
            ["Amt_Tripple"] = 11,
            ["Amt_BallCount"] = 8,
            ["Amt_BallSpeed"] = 17,
            ["Amt_BallDamage"] = 3,
            ["Tile_ChallengeDifficulty"] = 2,
        }, "player-1");
        return backend;
    }

    /// <summary>
    /// Looks only at keys in the table, so an entry under another name would go unnoticed. Each
    /// entry is read by its stored kind, because saved rows may be int, float or string.
    /// </summary>
    private static Dictionary<string, PreferenceValue> Snapshot(IPreferences prefs)
    {
        var keys = Table.Select(r => r.Key).Where(prefs.HasKey);
        return keys.ToDictionary(k => k, k => prefs.KindOf(k) switch
        {
            PreferenceKind.Int => PreferenceValue.Of(prefs.GetInt(k)),
            PreferenceKind.Float => PreferenceValue.Of(prefs.GetFloat(k)),
            _ => PreferenceValue.Of(prefs.GetString(k)),
        });
    }

    private sealed class CountingPreferences : MemoryPreferences
    {
        public int Saves { get; private set; }

        public override bool Save()
        {
            Saves++;
            return base.Save();
        }
    }

    /// <summary>
    /// Registers the game's sprites before asking for the coin, as this runs from a static
    /// initialiser, ahead of any game. Managers are handed this same instance, which the
    /// Assert.Same checks on Zarn_Sprite depend on.
    /// </summary>
    private static Sprite RegisteredCoin()
    {
        GameSprites.Register();
        return Sprites.Get(GameSprites.Coin);
    }
}
