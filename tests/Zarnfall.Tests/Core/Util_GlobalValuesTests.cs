/*
 * Pins down how the table of named global values behaves towards its listeners and the preferences
 * store. Tests register a key with Add_Value, act on it through the static GV methods, then
 * compare the table, the stored entry and the log. The table is static but belongs to the running
 * game here, so each test creates a TestGame first and uses its Prefs and Log. Behaviour that
 * looks odd, such as comparing by reference, is asserted on purpose and callers may depend on it.
 */
using Zarnfall.Core;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;
using GV = Zarnfall.Core.Util_GlobalValues;
using ValueType = Zarnfall.Core.ValueType;

namespace Zarnfall.Tests.Core;

public class Util_GlobalValuesTests
{
    [Fact]
    public void Loading_an_int_without_an_entry_returns_the_current_value_and_writes_it_back()
    {
        using var game = new TestGame();
        // The last argument says whether the stored entry is loaded on registration. With false
        // the table starts at 12 and the store is not written.
        GV.Add_Value("Coins", 12, ValueType.Int, false);

        Assert.Equal(12, GV.Load_Value("Coins", false));
        Assert.False(game.Prefs.HasKey("Coins"));

        // The second argument allows the write-back. The same call with false returned 12 as well
        // but left no entry behind.
        Assert.Equal(12, GV.Load_Value("Coins", true));
        Assert.Equal(12, game.Prefs.GetInt("Coins", -1));
    }

    [Fact]
    public void Adding_a_key_twice_warns_sets_without_saving_and_keeps_the_first_type()
    {
        using var game = new TestGame();
        game.Prefs.SetInt("Level", 9);
        // Loading is on, so the stored 9 wins over the default of 1.
        GV.Add_Value("Level", 1, ValueType.Int, true);

        // The second registration acts as a plain set: the table goes to 5, the type stays Int
        // although Float was asked for, and the stored 9 is untouched because nothing is saved.
        object? second = GV.Add_Value("Level", 5, ValueType.Float, true);

        Assert.Equal(5, second);
        Assert.Equal(5, GV.Get_Value("Level"));
        Assert.Equal(ValueType.Int, GV.gValues["Level"].type);
        Assert.Equal(9, game.Prefs.GetInt("Level"));
        Assert.Equal(1, game.Warnings("Trying to Add exisitng value : Level, Using Set_Value instead."));
    }

    [Fact]
    public void Writing_an_equal_number_still_notifies_and_saves_again()
    {
        using var game = new TestGame();
        GV.Add_Value("Coins", 3, ValueType.Int, false);
        var seen = new List<object?>();
        GV.Add_Listener("Coins", seen.Add, false);
        // The store is moved to 100 behind the table's back, so that the later save shows up as a
        // change back to 3.
        game.Prefs.SetInt("Coins", 100);

        // Each 3 is boxed into its own object, so the check for an unchanged value, which goes by
        // reference, does not see them as the same.
        GV.Set_Value("Coins", 3, true);

        Assert.Equal(new object?[] { 3 }, seen);
        Assert.Equal(3, game.Prefs.GetInt("Coins"));
        Assert.Equal(0, game.Warnings("Have same value"));
    }

    [Fact]
    public void Writing_the_very_same_string_object_is_ignored_but_an_equal_new_string_is_stored()
    {
        using var game = new TestGame();
        const string text = "Well Done !";
        GV.Add_Value("Text", text, ValueType.String, false);
        int calls = 0;
        GV.Add_Listener("Text", _ => calls++, false);

        // Equal string literals in one assembly are a single interned object, so this passes the
        // same reference that is already stored. The write is dropped with a warning, before
        // listeners and saving.
        GV.Set_Value("Text", "Well Done !", true);
        Assert.Equal(0, calls);
        Assert.Equal(1, game.Warnings("Text : Have same value > Well Done !"));
        Assert.False(game.Prefs.HasKey("Text"));

        // Building the string from characters gives a new object with equal text, which counts as
        // a change.
        string built = new string("Well Done !".ToCharArray());
        GV.Set_Value("Text", built, true);
        Assert.Equal(1, calls);
        Assert.Same(built, GV.Get_Value("Text"));
        Assert.Equal("Well Done !", game.Prefs.GetString("Text"));
    }

    [Fact]
    public void Listeners_run_in_order_before_the_value_changes()
    {
        using var game = new TestGame();
        GV.Add_Value("Score", 1, ValueType.Int, false);
        var log = new List<string>();
        // Each entry records the new value passed in and the value still in the table. "a:2:1"
        // therefore means the listener got 2 while Get_Value still returned 1, which lets
        // listeners work out the difference.
        GV.Add_Listener("Score", v => log.Add($"a:{v}:{GV.Get_Value("Score")}"), false);
        GV.Add_Listener("Score", v => log.Add($"b:{v}:{GV.Get_Value("Score")}"), false);

        GV.Set_Value("Score", 2, false);

        Assert.Equal(new[] { "a:2:1", "b:2:1" }, log);
        Assert.Equal(2, GV.Get_Value("Score"));
    }

    [Fact]
    public void Removed_listeners_are_not_called_and_an_insta_callback_gets_the_current_empty_value()
    {
        using var game = new TestGame();
        GV.Add_Value("Icon", null, ValueType.Sprite, false);
        var seen = new List<object?>();
        Action<object?> listener = seen.Add;

        // With the last argument true the listener is called at once, even though the current
        // value is null.
        Assert.True(GV.Add_Listener("Icon", listener, true));
        Assert.Equal(new object?[] { null }, seen);

        Assert.True(GV.Remove_Listener("Icon", listener));
        // The count stays at one, the null from the immediate call, because the listener is gone
        // before this write.
        GV.Set_Value("Icon", new object(), false);
        Assert.Single(seen);
    }

    [Fact]
    public void Colours_are_never_saved_nor_loaded()
    {
        using var game = new TestGame();
        var red = Color.Red;
        GV.Add_Value("Col", red, ValueType.Color, false);

        Assert.False(GV.Save_Value("Col"));
        Assert.Equal(1, game.Warnings("Trying to Pref Save unsupported value."));
        Assert.False(game.Prefs.HasKey("Col"));
        // Loading returns null even when write-back is allowed, and the colour in the table is
        // left as it was.
        Assert.Null(GV.Load_Value("Col", true));
        Assert.Equal(red, GV.Get_Value("Col"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(0, false)]
    [InlineData(-2, true)]
    public void A_bool_reads_true_from_any_non_zero_integer_entry(int entry, bool expected)
    {
        using var game = new TestGame();
        game.Prefs.SetInt("Flag", entry);

        // The default is the opposite of the expected result, so the test can pass only if the
        // stored entry was read. For entry 7 the default is false and the result must be true.
        Assert.Equal(expected, GV.Add_Value("Flag", !expected, ValueType.Bool, true));
        Assert.Equal(expected, GV.Get_Value("Flag"));
    }

    [Fact]
    public void A_bool_is_saved_as_one_or_zero()
    {
        using var game = new TestGame();
        GV.Add_Value("Flag", true, ValueType.Bool, false);
        GV.Save_Value("Flag");
        Assert.Equal(1, game.Prefs.GetInt("Flag", -1));
        GV.Set_Value("Flag", false, true);
        Assert.Equal(0, game.Prefs.GetInt("Flag", -1));
    }

    [Fact]
    public void Saving_in_prefs_writes_only_over_an_existing_entry_and_leaves_the_table_alone()
    {
        using var game = new TestGame();
        GV.Add_Value("Coins", 1, ValueType.Int, false);

        // This method updates an entry that exists and refuses to create one. It also bypasses the
        // table, so afterwards the store holds 50 while Get_Value still returns 1.
        Assert.False(GV.Save_Value_In_Prefs("Coins", ValueType.Int, 50));
        Assert.False(game.Prefs.HasKey("Coins"));

        game.Prefs.SetInt("Coins", 2);
        Assert.True(GV.Save_Value_In_Prefs("Coins", ValueType.Int, 50));
        Assert.Equal(50, game.Prefs.GetInt("Coins"));
        Assert.Equal(1, GV.Get_Value("Coins"));
    }

    [Fact]
    public void Unregistered_keys_are_reported_only_by_set_and_get()
    {
        using var game = new TestGame();

        GV.Set_Value("Nope", 1, true);
        Assert.Null(GV.Get_Value("Nope"));
        Assert.Null(GV.Load_Value("Nope", true));
        Assert.False(GV.Save_Value("Nope"));
        Assert.False(GV.Add_Listener("Nope", _ => { }, true));
        Assert.False(GV.Remove_Listener("Nope", _ => { }));

        // Six calls were made with an unknown key, and exactly two lines are expected, in call
        // order. Load, save and the listener methods report the failure through their return value
        // alone.
        var lines = game.Log.Entries.Select(e => (e.Level, e.Message)).ToArray();
        Assert.Equal(new[]
        {
            (LogLevel.Error, "Nope : Unable to SET value, GlobalKey does not exist."),
            (LogLevel.Error, "Nope : Unable to GET value, GlobalKey does not exist."),
        }, lines);
        Assert.Empty(GV.gValues);
        Assert.False(game.Prefs.HasKey("Nope"));
    }

    [Fact]
    public void A_value_of_another_type_than_registered_is_not_saved()
    {
        using var game = new TestGame();
        game.Prefs.SetInt("Coins", 4);
        GV.Add_Value("Coins", 4, ValueType.Int, false);

        // The text does not fit the registered Int type, so saving is skipped. Both the number and
        // the kind of the entry are checked, since a string written over it would change the kind.
        GV.Set_Value("Coins", "four", true);

        Assert.Equal(4, game.Prefs.GetInt("Coins"));
        Assert.Equal(PreferenceKind.Int, game.Prefs.KindOf("Coins"));
    }

    /// <summary>
    /// The limits used below are 0 to 10, so -1 and 11 each miss by one. The string and the float
    /// both spell 7, which would be in range if converted, so those rows prove that the kind itself
    /// is checked.
    /// </summary>
    public static TheoryData<string, PreferenceValue> UntrustedEntries => new()
    {
        { "below the range", PreferenceValue.Of(-1) },
        { "above the range", PreferenceValue.Of(11) },
        { "of another kind", PreferenceValue.Of("7") },
        { "a float for an int", PreferenceValue.Of(7f) },
    };

    [Theory]
    [MemberData(nameof(UntrustedEntries))]
    public void An_untrusted_entry_reads_as_absent_with_one_warning_and_is_replaced(string why, PreferenceValue entry)
    {
        using var game = new TestGame();
        Set(game.Prefs, "Level", entry);

        object? loaded = GV.Add_Value("Level", 3, ValueType.Int, true, new ValueLimits(0, 10));

        // Comparing by hand allows the row's description to be shown on failure.
        Assert.True(3.Equals(loaded), why);
        Assert.Equal(1, game.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'Level'")));
        Assert.Equal(PreferenceKind.Int, game.Prefs.KindOf("Level"));
        Assert.Equal(3, game.Prefs.GetInt("Level"));
        // The rejected entry has been replaced by 3, so a second load finds a sound value and the
        // total stays at one warning.
        GV.Load_Value("Level", true);
        Assert.Equal(1, game.Log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_float_entry_that_is_not_a_finite_number_reads_as_absent(float bad)
    {
        using var game = new TestGame();
        game.Prefs.SetFloat("Speed", bad);

        // No limits are passed, so the check for a finite number applies to floats even without a
        // range.
        Assert.Equal(1.5f, GV.Add_Value("Speed", 1.5f, ValueType.Float, true));
        Assert.Equal(1, game.Warnings("'Speed'"));
        Assert.Equal(1.5f, game.Prefs.GetFloat("Speed"));
    }

    /// <summary>
    /// Writes an entry through the setter for its kind, so the store records that kind and not a
    /// converted value. The default arm takes strings, whose String must not be null.
    /// </summary>
    private static void Set(IPreferences prefs, string key, PreferenceValue v)
    {
        switch (v.Kind)
        {
            case PreferenceKind.Int: prefs.SetInt(key, v.Int); break;
            case PreferenceKind.Float: prefs.SetFloat(key, v.Float); break;
            default: prefs.SetString(key, v.String!); break;
        }
    }
}

/// <summary>
/// Covers the typed getters, which return a fallback instead of converting, and the setter that
/// saves depending on the game mode.
/// </summary>
public class TypedValueAccessTests
{
    /// <summary>
    /// Count is an int of 7, so GetInt gives 7 while GetFloat gives the fallback of -1, not 7.
    /// Ratio is a float of 2.5, so GetInt gives -3, not a truncated 2.
    /// </summary>
    [Theory]
    [InlineData("Count", 7, -1f, 0, -1f)]
    [InlineData("Ratio", -3, 2.5f, -3, 0f)]
    public void Typed_reads_give_the_value_of_its_type_and_the_fallback_otherwise(string key, int expectedInt, float expectedFloat, int intFallback, float floatFallback)
    {
        using var game = new TestGame();
        GV.Add_Value("Count", 7, ValueType.Int, false);
        GV.Add_Value("Ratio", 2.5f, ValueType.Float, false);

        Assert.Equal(expectedInt, GV.GetInt(key, intFallback));
        Assert.Equal(expectedFloat, GV.GetFloat(key, floatFallback));
        Assert.Equal(0, game.Errors());
    }

    [Fact]
    public void A_typed_read_of_a_missing_key_gives_the_fallback_and_reports_the_key()
    {
        using var game = new TestGame();

        // The result looks the same as for a type mismatch, but a missing key logs an error and a
        // mismatch does not.
        Assert.Equal(4, GV.GetInt("Nope", 4));
        Assert.Equal(1, game.Errors());
    }

    [Theory]
    [InlineData(GameMode.Classic, true)]
    [InlineData(GameMode.Challenge, false)]
    public void Earned_values_are_saved_on_the_device_only_in_classic(GameMode mode, bool saved)
    {
        using var game = new TestGame();
        var gm = game.AddGameManager();
        // The mode has to be set before the write, because it decides at that moment whether the
        // value is saved. The table takes 30 in either mode.
        gm.CurGameMode = mode;
        GV.Add_Value("Earned", 0, ValueType.Int, false);

        GV.Set_Value_SavedInClassic("Earned", 30);

        Assert.Equal(30, GV.GetInt("Earned"));
        Assert.Equal(saved, game.Prefs.HasKey("Earned"));
    }
}
