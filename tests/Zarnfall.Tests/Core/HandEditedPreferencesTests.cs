/*
 * Writes damaged or hand-edited preference files to a temporary directory, opens them, usually
 * runs a game on them, and checks what the game reads and what ends up on disk. OpenLogged opens
 * the store before the TestGame exists, so its messages are captured separately from the game's
 * own log. Disposing the game closes a run, after which the tests reopen the file or list the
 * directory for copies set aside and temporary files. The test framework creates a new instance
 * for each case, so cases do not share a directory.
 */
using Zarnfall.Core;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Core;

/// <summary>A preferences file edited by hand: bad entries read as absent, good ones survive, the next save is sound.</summary>
public sealed class HandEditedPreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnfall-prefs").FullName;

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the file calls below are
    /// written with their full name.
    /// </summary>
    private string File => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Bad_entries_fall_back_to_their_defaults_with_one_warning_each_and_the_rest_survive()
    {
        // Seven entries are bad in different ways: wrong kind, text for a number, a value above
        // 2147483647, out of range, or not an object. The last four are sound and must come
        // through unharmed, including SomethingElse, a key the assertions on the value table do
        // not touch.
        System.IO.File.WriteAllText(File, """
            {"format":1,"entries":{
              "Zarn":{"string":"lots"},
              "BestScore":{"int":"abc"},
              "Theme":{"int":99999999999},
              "Amt_BallSpeed":{"int":99},
              "Amt_Fire":{"int":-5},
              "Amt_BallCount":{"float":6.5},
              "TutorialStage":[1,2,3],
              "Amt_Tesla":{"int":7},
              "Amt_BallDamage":{"int":3},
              "Game_LaunchCount":{"int":41},
              "SomethingElse":{"string":"kept"}
            }}
            """);

        var opened = OpenLogged(out var openLog);
        using (var game = new TestGame(opened))
        {
            game.AddGameManager();
            game.Host.StepFrames(1);

            Assert.Equal(0, GV.Get_Value("Zarn"));
            Assert.Equal(0, GV.Get_Value("BestScore"));
            // The expected numbers from here on are the defaults of the keys, not repaired input:
            // 99 for the ball speed is replaced by 13, not clamped to a limit.
            Assert.Equal(4, GV.Get_Value("Theme"));
            Assert.Equal(13, GV.Get_Value("Amt_BallSpeed"));
            Assert.Equal(1, GV.Get_Value("Amt_Fire"));
            Assert.Equal(4, GV.Get_Value("Amt_BallCount"));
            Assert.Equal(0, GV.Get_Value("TutorialStage"));
            Assert.Equal(7, GV.Get_Value("Amt_Tesla"));
            Assert.Equal(3, GV.Get_Value("Amt_BallDamage"));
            // The file says 41, and starting the game counts one more launch, so a surviving entry
            // gives 42. A discarded one could not.
            Assert.Equal(42, GV.Get_Value("Game_LaunchCount"));
            // An entry can be rejected while the file is parsed or later when its key is
            // registered with limits, so the two logs are counted together. The quotes around the
            // key stop a longer key name from matching.
            foreach (string key in new[] { "Zarn", "BestScore", "Theme", "Amt_BallSpeed", "Amt_Fire", "Amt_BallCount", "TutorialStage" })
            {
                int warnings = openLog.Concat(game.Log.Entries)
                    .Count(e => e.Level == LogLevel.Warning && e.Message.Contains($"'{key}'"));
                Assert.True(warnings == 1, $"{key}: {warnings} warnings");
            }
            Assert.Equal(0, game.Errors());
            game.Host.SetFocus(false);
        }

        var prefs = OpenLogged(out var rereadLog);
        Assert.Empty(rereadLog);
        // The fallback of -1 tells a stored 0 from a missing entry: the default must have been
        // written in place of the bad text.
        Assert.Equal(0, prefs.GetInt("Zarn", -1));
        Assert.Equal(13, prefs.GetInt("Amt_BallSpeed", -1));
        Assert.Equal(4, prefs.GetInt("Amt_BallCount", -1));
        Assert.Equal(7, prefs.GetInt("Amt_Tesla", -1));
        Assert.Equal(42, prefs.GetInt("Game_LaunchCount", -1));
        Assert.Equal("kept", prefs.GetString("SomethingElse"));
    }

    [Theory]
    [InlineData("\"Zarn\":{\"string\":\"lots\"}")] // a number stored as text
    [InlineData("\"BestScore\":{\"int\":\"abc\"}")] // text in a number's place
    [InlineData("\"BestScore\":{\"int\":99999999999}")] // beyond 32 bits
    [InlineData("\"Amt_BallSpeed\":{\"int\":99}")] // out of range
    [InlineData("\"Amt_Fire\":{\"int\":-5}")] // negative stock
    [InlineData("\"Amt_BallCount\":{\"float\":6.5}")] // another kind
    [InlineData("\"TutorialStage\":[1,2,3]")] // not an entry at all
    public void A_discarded_entry_keeps_the_file_as_it_was_and_every_other_value(string bad)
    {
        // The bad entry sits between sound ones, so a reader that stopped at the first problem
        // would lose the launch count and SomethingElse.
        string original = "{\"format\":1,\"entries\":{\"Amt_Tesla\":{\"int\":7}," + bad + ",\"Game_LaunchCount\":{\"int\":41},\"SomethingElse\":{\"string\":\"kept\"}}}";
        System.IO.File.WriteAllText(File, original);

        using (var game = new TestGame(OpenLogged(out _)))
        {
            game.AddGameManager();
            game.Host.StepFrames(2);
            // Losing and regaining focus gives the game further occasions to save. However many
            // saves follow, there must be one copy aside, and it must hold the text from before
            // the first of them.
            game.Host.SetFocus(false);
            game.Host.SetFocus(true);
        }

        var aside = Directory.GetFiles(_dir, "preferences.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(original, System.IO.File.ReadAllText(aside[0]));
        var saved = OpenLogged(out var rereadLog);
        Assert.Empty(rereadLog);
        Assert.Equal(7, saved.GetInt("Amt_Tesla", -1));
        Assert.Equal(42, saved.GetInt("Game_LaunchCount", -1));
        Assert.Equal("kept", saved.GetString("SomethingElse"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_sound_file_is_rewritten_without_a_copy_aside()
    {
        System.IO.File.WriteAllText(File, "{\"format\":1,\"entries\":{\"Zarn\":{\"int\":12},\"Game_LaunchCount\":{\"int\":3}}}");
        // A leftover temporary file must neither be mistaken for the preferences nor remain once
        // the game has saved.
        System.IO.File.WriteAllText(File + ".tmp", "left by a save cut short");

        using (var game = new TestGame(OpenLogged(out _)))
        {
            game.AddGameManager();
            game.Host.StepFrames(2);
        }

        Assert.Empty(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        // The count goes from 3 to 4, which proves the file really was rewritten and that the
        // missing copy aside is not just due to a skipped save.
        Assert.Equal(4, OpenLogged(out _).GetInt("Game_LaunchCount"));
    }

    [Fact]
    public void A_broken_edit_keeps_every_entry_that_is_still_well_formed()
    {
        // The text lacks a comma after Zarn, has a line of loose words, breaks off inside
        // Amt_Super and never closes its braces. Zarn, BestScore and Theme are still complete,
        // which gives the three recovered entries expected below, while Amt_Super falls back to
        // its default of 1.
        System.IO.File.WriteAllText(File, """
            {"format":1,"entries":{
              "Zarn":{"int":120}
              "BestScore":{"int":3400},
              oops, typed here
              "Amt_Super":{"int":
              "Theme":{"int":2},
            """);

        var opened = OpenLogged(out var openLog);
        using var game = new TestGame(opened);
        game.AddGameManager();

        Assert.Equal(120, GV.Get_Value("Zarn"));
        Assert.Equal(3400, GV.Get_Value("BestScore"));
        Assert.Equal(2, GV.Get_Value("Theme"));
        Assert.Equal(1, GV.Get_Value("Amt_Super"));
        Assert.Contains(openLog, e => e.Message.Contains("3 well-formed entries recovered"));
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
    }

    [Fact]
    public void Trailing_commas_and_comments_of_a_hand_edit_are_accepted_silently()
    {
        System.IO.File.WriteAllText(File, """
            {"format":1,"entries":{
              // more money
              "Zarn":{"int":500},
            }}
            """);

        // No game is started here, because accepting comments and trailing commas is up to the
        // reader of the file alone.
        var opened = OpenLogged(out var openLog);

        Assert.Empty(openLog);
        Assert.Equal(500, opened.GetInt("Zarn"));
    }

    /// <summary>Opens the file as the launcher does, before any game exists, keeping what it logs about this file.</summary>
    private JsonFilePreferences OpenLogged(out LogEntry[] lines)
    {
        // The fallback logger is static, so it is swapped for the time of the constructor call and
        // put back in the finally block even if opening throws.
        var sink = new CaptureLogSink();
        var previous = Log.Fallback;
        Log.Fallback = new Logger(sink);
        try
        {
            var prefs = new JsonFilePreferences(File);
            // Lines are kept if they name this test's own directory, since other code may log
            // through the same static logger meanwhile. The array is a snapshot: messages logged
            // after opening are not in it.
            lines = sink.Entries.Where(e => e.Message.Contains(_dir, StringComparison.Ordinal)).ToArray();
            return prefs;
        }
        finally
        {
            Log.Fallback = previous;
        }
    }
}
