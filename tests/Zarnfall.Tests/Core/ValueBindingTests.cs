/*
 * Exercises the component that ties a named global value to events and labels, and the editor
 * component that writes such values. A test registers a key, creates a binding through Bind,
 * changes the value with GV and checks what the receivers got. A binding normally sends the
 * current value as soon as it is enabled, so expected lists begin with the registered value. Two
 * tests also measure allocation, because counters are rewritten often during play.
 */
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;
using GV = Zarnfall.Core.Util_GlobalValues;
using ValueType = Zarnfall.Core.ValueType;

namespace Zarnfall.Tests.Core;

public class ValueBindingTests
{
    /// <summary>
    /// Creates an object with a binding on it. The callback configures the component while the
    /// object is still being built, so key, flags and listeners are in place when the first value
    /// is sent. A listener added after Bind returns misses that first value.
    /// </summary>
    private static Util_GVSync Bind(Action<Util_GVSync> configure)
    {
        Util_GVSync? sync = null;
        new ObjectTemplate("Binding", go =>
        {
            sync = go.AddComponent<Util_GVSync>();
            configure(sync);
        }).Instantiate();
        return sync!;
    }

    /// <summary>
    /// For an int the comparison value is cut to a whole number: 2.7 becomes 2, so 2 matches and 3
    /// does not, which rules out rounding. A float is compared as it is, so 2.7 does not equal 2.
    /// Without comparison any non-zero number and any non-empty text, even a single space, counts
    /// as true. Inversion is applied to the finished result.
    /// </summary>
    public static TheoryData<ValueType, object?, bool, float, bool, bool> BoolCases => new()
    {
        // type, value, useComparison, compairWith, invert, expected
        { ValueType.Int, 2, true, 2.7f, false, true },
        { ValueType.Int, 3, true, 2.7f, false, false },
        { ValueType.Int, 0, false, 1f, false, false },
        { ValueType.Int, -4, false, 1f, false, true },
        { ValueType.Int, 0, false, 1f, true, true },
        { ValueType.Float, 0.0f, false, 1f, false, false },
        { ValueType.Float, -0.5f, false, 1f, false, true },
        { ValueType.Float, 2.5f, true, 2.5f, false, true },
        { ValueType.Float, 2.7f, true, 2f, false, false },
        { ValueType.String, "", false, 1f, false, false },
        { ValueType.String, " ", false, 1f, false, true },
        { ValueType.Bool, true, false, 1f, false, true },
        { ValueType.Bool, true, false, 1f, true, false },
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void The_boolean_follows_the_type_rules(ValueType type, object? value, bool compare, float with, bool invert, bool expected)
    {
        using var game = new TestGame();
        GV.Add_Value("K", value, type, false);
        var seen = new List<bool>();

        Bind(s =>
        {
            s.syncValueName = "K";
            s.valueType = type;
            s.useBoolEvent = true;
            s.useComparison = compare;
            s.compairWith = with;
            s.invertBoolValue = invert;
            s.uBoolEvent.AddListener(seen.Add);
        });

        // The list must hold exactly one item, so a binding that sent its first value twice would
        // fail too.
        Assert.Equal(new[] { expected }, seen);
    }

    [Theory]
    [InlineData(ValueType.Color)]
    [InlineData(ValueType.Sprite)]
    public void Colours_and_sprites_raise_no_boolean(ValueType type)
    {
        using var game = new TestGame();
        GV.Add_Value("K", type == ValueType.Color ? Color.White : Sprites.Get(GameSprites.Coin), type, false);
        int calls = 0;

        Bind(s =>
        {
            s.syncValueName = "K";
            s.valueType = type;
            s.useBoolEvent = true;
            s.uBoolEvent.AddListener(_ => calls++);
        });

        Assert.Equal(0, calls);
    }

    /// <summary>
    /// An empty pattern gives the plain form. The pattern applies to numbers and is ignored for
    /// strings, as the last row shows. The expected separators are commas and points whatever the
    /// machine's culture.
    /// </summary>
    [Theory]
    [InlineData(ValueType.Int, 1234567, "", "1234567")]
    [InlineData(ValueType.Int, -42, "", "-42")]
    [InlineData(ValueType.Int, 1234567, "#,0", "1,234,567")]
    [InlineData(ValueType.Int, 7, "000", "007")]
    [InlineData(ValueType.Float, 2.5f, "0.00", "2.50")]
    [InlineData(ValueType.String, "Well Done !", "0.0", "Well Done !")]
    public void Text_is_the_plain_form_or_the_number_formatted_with_the_pattern(ValueType type, object value, string format, string expected)
    {
        using var game = new TestGame();
        GV.Add_Value("K", value, type, false);
        var seen = new List<string>();
        UIText? label = null;

        Bind(s =>
        {
            s.syncValueName = "K";
            s.valueType = type;
            s.useStringEvent = true;
            s.stringFormat = format;
            s.uStringEvent.AddListener(seen.Add);
            // The label is attached as a direct target beside the event listener, and both must
            // end up with the same text.
            label = s.GameObject.AddComponent<UIText>();
            s.textTarget = label;
        });

        Assert.Equal(new[] { expected }, seen);
        Assert.Equal(expected, label!.Text);
    }

    /// <summary>
    /// The values sit around the points where a separator or sign appears, such as 999 and 1,000.
    /// int.MinValue matters because its positive counterpart does not fit in an int, so simply
    /// negating it would overflow.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-7)]
    [InlineData(999)]
    [InlineData(1_000)]
    [InlineData(-1_000)]
    [InlineData(12_345)]
    [InlineData(100_000)]
    [InlineData(-999_999)]
    [InlineData(1_234_567)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_score_written_by_hand_reads_as_the_framework_formats_it(int value)
    {
        // The longest result, -2,147,483,648, takes 14 characters, so 32 leaves room. The method
        // returns how many were written, and the rest of the buffer is ignored.
        var into = new char[32];
        int n = Util_GVSync.WriteGrouped(value, into);
        Assert.Equal(value.ToString(Util_GVSync.GroupedFormat, System.Globalization.CultureInfo.InvariantCulture), new string(into, 0, n));
    }

    [Fact]
    public void Rewriting_the_score_under_a_bound_label_allocates_nothing_and_listeners_still_see_old_and_new()
    {
        using var game = new TestGame();
        GV.Add_Value("Score", 0, ValueType.Int, false);
        UIText? label = null;
        Bind(s =>
        {
            s.syncValueName = "Score";
            s.useStringEvent = true;
            s.stringFormat = "#,0";
            label = s.GameObject.AddComponent<UIText>();
            s.textTarget = label;
        });
        var pairs = new List<(int Before, int After)>();
        // Reading the table inside the listener gives the old number, since listeners run before
        // the value changes.
        GV.Add_Listener("Score", v => pairs.Add((GV.GetInt("Score"), (int)v!)), false);
        // Room is reserved for the 502 pairs this test adds, so that the growing list is not
        // counted as an allocation of the binding.
        pairs.Capacity = 1000;

        // Two writes before the measurement let one-time setup happen outside it. The second
        // repeats 5 and must still notify, which gives the pair (5, 5).
        GV.Set_Counter("Score", 5);
        GV.Set_Counter("Score", 5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 500; i++)
        {
            // Values run from 1005 to 3500 in steps of 5. Boxing a new number or building a string
            // on any of these calls would make the byte count non-zero.
            GV.Set_Counter("Score", 1000 + i * 5);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The text is read after the measurement, so a string made by reading it does not count.
        Assert.Equal("3,500", label!.Text);
        Assert.Equal(3500, GV.GetInt("Score"));
        Assert.Equal((0, 5), pairs[0]);
        Assert.Equal((5, 5), pairs[1]);
        // Index 2 holds the step from 5 to 1005, so index 3 is the first pair wholly inside the
        // loop.
        Assert.Equal((1005, 1010), pairs[3]);
    }

    [Fact]
    public void A_world_label_bound_to_a_count_shows_every_number_without_a_string_per_change()
    {
        using var game = new TestGame();
        GV.Add_Value("Balls", 0, ValueType.Int, false);
        TextLabel? label = null;
        Bind(s =>
        {
            s.syncValueName = "Balls";
            s.useStringEvent = true;
            // The quotes make the x a literal character in front of the number, so 50 is shown as
            // x50.
            s.stringFormat = "'x'0";
            label = s.GameObject.AddComponent<TextLabel>();
            s.labelTarget = label;
        });
        // This first write and the read after it happen before measuring, so any buffer the label
        // sets up is not counted.
        GV.Set_Counter("Balls", 50);
        Assert.Equal("x50", label!.Text);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 51; i <= 400; i++)
        {
            GV.Set_Counter("Balls", i);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("x400", label.Text);
        // A plain string written afterwards still shows as it is.
        label.Text = "ready";
        Assert.Equal("ready", label.Text);
        // A plain string must not detach the label from its count: the next change replaces
        // "ready" with x7.
        GV.Set_Counter("Balls", 7);
        Assert.Equal("x7", label.Text);
    }

    [Fact]
    public void A_pattern_on_a_colour_sends_no_text()
    {
        using var game = new TestGame();
        GV.Add_Value("K", Color.White, ValueType.Color, false);
        int calls = 0;

        Bind(s =>
        {
            s.syncValueName = "K";
            s.valueType = ValueType.Color;
            s.useStringEvent = true;
            // The pattern is meant for numbers. With a colour there is nothing to format, so the
            // event must not fire at all, not even with an empty string.
            s.stringFormat = "0";
            s.uStringEvent.AddListener(_ => calls++);
        });

        Assert.Equal(0, calls);
    }

    [Fact]
    public void With_change_callbacks_only_nothing_is_sent_until_the_value_changes()
    {
        using var game = new TestGame();
        GV.Add_Value("K", 5, ValueType.Int, false);
        var seen = new List<int>();
        Bind(s =>
        {
            s.syncValueName = "K";
            // This flag suppresses the value normally sent on enabling, so the 5 is not delivered
            // and 6 is the first item seen.
            s.changeCallbackOnly = true;
            s.useIntEvent = true;
            s.uIntEvent.AddListener(seen.Add);
        });
        Assert.Empty(seen);

        GV.Set_Value("K", 6, false);

        Assert.Equal(new[] { 6 }, seen);
    }

    [Fact]
    public void Disabling_and_enabling_again_subscribes_once_and_disabled_bindings_stay_silent()
    {
        using var game = new TestGame();
        GV.Add_Value("K", 1, ValueType.Int, false);
        var seen = new List<int>();
        var sync = Bind(s =>
        {
            s.syncValueName = "K";
            s.useIntEvent = true;
            s.uIntEvent.AddListener(seen.Add);
        });

        sync.Enabled = false;
        // The write happens while the binding is disabled. The 2 is seen because enabling sends
        // the current value, not because the change was queued.
        GV.Set_Value("K", 2, false);
        sync.Enabled = true;
        // The binding is already enabled, so this extra call must neither subscribe again nor send
        // 2 a second time.
        sync.Enable_Sync(true);
        GV.Set_Value("K", 3, false);

        // 1 on the first enable, 2 on the re-enable, 3 once.
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Equal(1, GV.gValues["K"].onChange.ListenerCount);
    }

    [Fact]
    public void A_destroyed_binding_leaves_no_callback_behind()
    {
        using var game = new TestGame();
        GV.Add_Value("K", 1, ValueType.Int, false);
        var sync = Bind(s =>
        {
            s.syncValueName = "K";
            s.useBoolEvent = true;
            s.useIntEvent = true;
        });
        // The boolean receiver and the typed receiver each subscribe on their own, hence two
        // listeners for one binding.
        Assert.Equal(2, GV.gValues["K"].onChange.ListenerCount);

        Zarnfall.Runtime.Objects.Object.Destroy(sync.GameObject);
        // Destruction is carried out as the frame is stepped, so the listener count is checked
        // after it.
        game.Host.StepFrames(1);

        Assert.Equal(0, GV.gValues["K"].onChange.ListenerCount);
        // The managed object is still reachable through the variable after destruction, so its
        // status can be read.
        Assert.False(sync.syncStatus);
    }

    [Fact]
    public void Only_the_first_typed_receiver_in_order_is_fed()
    {
        using var game = new TestGame();
        GV.Add_Value("K", 4, ValueType.Int, false);
        var ints = new List<int>();
        var texts = new List<string>();
        var bools = new List<bool>();

        // Text and int receivers are both switched on, and the int one wins although the text flag
        // is set first, so the order is fixed in the binding. The boolean receiver is separate and
        // is fed as well: 4 gives true and 0 gives false.
        Bind(s =>
        {
            s.syncValueName = "K";
            s.useStringEvent = true;
            s.useIntEvent = true;
            s.useBoolEvent = true;
            s.uIntEvent.AddListener(ints.Add);
            s.uStringEvent.AddListener(texts.Add);
            s.uBoolEvent.AddListener(bools.Add);
        });
        GV.Set_Value("K", 0, false);

        Assert.Equal(new[] { 4, 0 }, ints);
        Assert.Empty(texts);
        Assert.Equal(new[] { true, false }, bools);
    }

    [Fact]
    public void Colour_and_sprite_values_are_forwarded_unchanged()
    {
        using var game = new TestGame();
        var icon = Sprites.Get(GameSprites.Coin);
        GV.Add_Value("C", Color.FromHex("#336699"), ValueType.Color, false);
        GV.Add_Value("S", icon, ValueType.Sprite, false);
        var colours = new List<Color>();
        var sprites = new List<Sprite?>();

        Bind(s => { s.syncValueName = "C"; s.valueType = ValueType.Color; s.useColorEvent = true; s.uColorEvent.AddListener(colours.Add); });
        Bind(s => { s.syncValueName = "S"; s.valueType = ValueType.Sprite; s.useSpriteEvent = true; s.uSpriteEvent.AddListener(sprites.Add); });

        Assert.Equal(new[] { Color.FromHex("#336699") }, colours);
        // The sprite must be the same object, not an equal copy, since it is passed through
        // untouched.
        Assert.Same(icon, Assert.Single(sprites));
    }

    [Fact]
    public void A_binding_to_an_unknown_key_stays_silent()
    {
        using var game = new TestGame();
        int calls = 0;

        var sync = Bind(s =>
        {
            s.syncValueName = "Nope";
            s.useIntEvent = true;
            s.uIntEvent.AddListener(_ => calls++);
        });

        Assert.Equal(0, calls);
        // The status says that the binding is enabled, not that it found its key: it is true here
        // although no value is behind it.
        Assert.True(sync.syncStatus);
        // Get_Value logs an error for an unknown key, so the binding has to find out that the key
        // is missing without going through it.
        Assert.Equal(0, game.Errors());
    }

    [Fact]
    public void Adding_to_an_int_with_saving_updates_the_store_and_the_preferences_and_every_binding()
    {
        using var game = new TestGame();
        game.AddGameManager();
        // The game manager has already registered Zarn, so the value is set instead of added. It
        // is not saved, which leaves the write to the preferences to the editor.
        GV.Set_Value("Zarn", 10, false);
        var shown = new List<string>();
        Bind(s => { s.syncValueName = "Zarn"; s.useStringEvent = true; s.uStringEvent.AddListener(shown.Add); });
        Util_GVEditor? editor = null;
        new ObjectTemplate("Editor", go => editor = go.AddComponent<Util_GVEditor>()).Instantiate();
        editor!.Select_Value("Zarn");
        // With this switched on the editor also stores what it writes: 10 plus 5 puts 15 in the
        // table and in the preferences, and the binding shows "10" and then "15".
        editor.saveValueInMemory = true;

        editor.Add_To_Int(5);

        Assert.Equal(15, GV.Get_Value("Zarn"));
        Assert.Equal(15, game.Prefs.GetInt("Zarn"));
        Assert.Equal(new[] { "10", "15" }, shown);
    }

    [Fact]
    public void The_editor_writes_floats_and_does_nothing_without_a_key()
    {
        using var game = new TestGame();
        GV.Add_Value("F", 1.5f, ValueType.Float, false);
        GV.Add_Value("I", 1, ValueType.Int, false);
        Util_GVEditor? editor = null;
        new ObjectTemplate("Editor", go => editor = go.AddComponent<Util_GVEditor>()).Instantiate();

        // No key is selected yet. Both calls must return before they reach the table, which would
        // log an error for an unknown key.
        editor!.Set_Int_To(9);
        editor.Add_To_Float(1f);
        Assert.Equal(0, game.Errors());

        editor.Select_Value("F");
        // 1.5, 0.25 and their sum 1.75 are exact in binary, so the floats can be compared without
        // a tolerance.
        editor.Add_To_Float(0.25f);
        Assert.Equal(1.75f, GV.Get_Value("F"));
        editor.Set_Float_To(-3f);
        Assert.Equal(-3f, GV.Get_Value("F"));
        // Saving was not switched on for this editor, so its writes stay in the table.
        Assert.False(game.Prefs.HasKey("F"));
        Assert.Equal(1, GV.Get_Value("I"));
    }
}
