/*
 * Checks JsonLinesAnalytics, which takes events on the game thread and has a writer append them to
 * a file as one JSON object per line. Tests send events through CloudManager.Analytics or straight
 * to LogEvent and SetUserProperty, then call Flush to wait for the writer, and only then read the
 * file or the Written and Dropped counts. Lines parses the current file, and Value turns a JSON
 * value into comparable text. Beyond the format, the tests cover the install id, rotation by size,
 * files that break during a run, the player's off switch and reuse of entries without allocation.
 */
using System.Text.Json;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;

namespace Zarnfall.Tests.Platform;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not the folder, so the analytics have to create it themselves.
    /// Dispose therefore checks that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zf-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>
    /// Each row gives the key Send understands, the event name in the file and the parameters
    /// written as "name kind value", in the order they must appear.
    /// </summary>
    public static TheoryData<string, string, string[]> Events => new()
    {
        { "start", "GameStart", new[] { "Theme text Ocean", "BallCount integer 4", "BallSpeed integer 13", "BallDamage integer 2" } },
        { "left", "GameLeft", new[] { "BallCount integer 12", "Score integer 350", "Duration number 1.5", "TileMaxValue integer 4", "Quorvix integer -40" } },
        { "end", "GameEnd", new[] { "BallCount integer 7", "Score integer 0", "Duration number 0.25", "TileMaxValue integer 9", "Quorvix integer 0" } },
        { "upgrade", "CannonUpgrade", new[] { "Name text Ball_Count", "Value integer 5", "ZarnsLeft integer 0" } },
        { "purchase", "BoosterPurchased", new[] { "Booster text SuperBall", "Count integer 3", "ZarnsLeft integer 150" } },
        { "used", "BoosterUsed", new[] { "Booster text Lazer", "CountLeft integer 2", "GameMode text Challenge" } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_one_line_with_its_parameters_in_order_and_of_their_kinds(string call, string name, string[] parameters)
    {
        using var game = new TestGame();
        game.AddGameManager();
        using var analytics = new JsonLinesAnalytics(_folder);
        game.Use(s => s with { Analytics = analytics });
        // The event reads its mode from the game manager, so Challenge in the expected parameters
        // proves that it is the current mode and not a fixed text.
        if (call == "used")
        {
            GameManager.inst!.CurGameMode = GameMode.Challenge;
        }

        Send(call);
        // True means the writer finished within the limit; reading the file earlier could find it
        // missing or incomplete.
        Assert.True(analytics.Flush(TimeSpan.FromSeconds(5)));

        var line = Assert.Single(Lines());
        Assert.Equal(name, line.GetProperty("event").GetString());
        Assert.Equal(32, line.GetProperty("install").GetString()!.Length);
        Assert.True(DateTimeOffset.TryParse(line.GetProperty("time").GetString(), out _));
        var seen = line.GetProperty("params").EnumerateArray()
            .Select(p => $"{p.GetProperty("name").GetString()} {p.GetProperty("kind").GetString()} {Value(p.GetProperty("value"))}");
        Assert.Equal(parameters, seen);
    }

    [Fact]
    public void The_install_id_is_made_once_and_kept_for_later_starts()
    {
        // Both ids are read only after a Flush and are kept outside the using blocks, so the first
        // writer is disposed before the second one starts on the same folder.
        string first, second;
        using (var a = new JsonLinesAnalytics(_folder))
        {
            a.SetUserProperty("PlayerId", "p-1");
            a.Flush(TimeSpan.FromSeconds(5));
            first = a.InstallId!;
        }
        using (var b = new JsonLinesAnalytics(_folder))
        {
            b.LogEvent("GameStart", Array.Empty<AnalyticsParameter>());
            b.Flush(TimeSpan.FromSeconds(5));
            second = b.InstallId!;
        }

        Assert.Equal(first, second);
        var lines = Lines();
        Assert.Equal("PlayerId", lines[0].GetProperty("property").GetString());
        Assert.Equal("p-1", lines[0].GetProperty("value").GetString());
        // Property lines carry the install id as well as event lines, so entries of both starts
        // can be joined by it.
        Assert.All(lines, l => Assert.Equal(first, l.GetProperty("install").GetString()));
    }

    [Fact]
    public void The_file_is_rotated_by_size_and_only_a_few_old_files_are_kept()
    {
        // With 600 bytes a file and two old files kept, the 40 events below cannot all fit, which
        // forces both rotation and deletion.
        using var analytics = new JsonLinesAnalytics(_folder, new JsonLinesAnalyticsOptions { MaxFileBytes = 600, KeptFiles = 2 });

        for (int i = 0; i < 40; i++)
        {
            analytics.LogEvent("GameEnd", new[] { AnalyticsParameter.Of("Score", (long)i) });
            // Flushing after each event has the writer handle them one at a time, so rotation is
            // tested at each line and not on one large batch.
            analytics.Flush(TimeSpan.FromSeconds(5));
        }

        var names = Directory.GetFiles(_folder, "analytics*.jsonl").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "analytics.1.jsonl", "analytics.2.jsonl", "analytics.jsonl" }, names);
        // The limit holds for old files and the current one alike: a line that would exceed it has
        // to go into a new file. The lower bound of 1 rules out empty files.
        Assert.All(names, n => Assert.InRange(new FileInfo(Path.Combine(_folder, n!)).Length, 1, 600));
        var newest = File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl"))[^1];
        Assert.Contains("\"value\":39", newest, StringComparison.Ordinal);
        var kept = names.SelectMany(n => File.ReadAllLines(Path.Combine(_folder, n!))).Count();
        // At least one line in each of the three files gives 3; at most 39 of the 40 shows that
        // old lines were really dropped.
        Assert.InRange(kept, 3, 39);
    }

    public enum Fault
    {
        /// <summary>
        /// The file is removed, but a new one can be created in its place.
        /// </summary>
        FileDeleted,
        /// <summary>
        /// A folder takes the file's path, so opening it for append fails.
        /// </summary>
        FileBecomesFolder,
        /// <summary>
        /// Opening throws an IOException.
        /// </summary>
        DiskFull,
        /// <summary>
        /// Opening throws an UnauthorizedAccessException, which does not derive from IOException,
        /// so the writer has to handle both types.
        /// </summary>
        FileReadOnly,
    }

    /// <summary>
    /// A deleted file is simply made again, with no warning and no loss. The other faults last to
    /// the end of the test, so the later events are lost, but five failures must still cost only
    /// one warning.
    /// </summary>
    [Theory]
    [InlineData(Fault.FileDeleted, 0, true)]
    [InlineData(Fault.FileBecomesFolder, 1, false)]
    [InlineData(Fault.DiskFull, 1, false)]
    [InlineData(Fault.FileReadOnly, 1, false)]
    public void A_file_that_breaks_mid_run_costs_one_warning_and_the_events_of_that_time(Fault fault, int warnings, bool laterEventsKept)
    {
        bool broken = false;
        // The opener reads broken and fault at each call, so the same options work at first and
        // fail later. The deleted file and the folder need no thrown exception here, as the real
        // FileStream meets the changed path.
        var options = new JsonLinesAnalyticsOptions
        {
            OpenForAppend = path => broken switch
            {
                true when fault == Fault.DiskFull => throw new IOException("No space left on device"),
                true when fault == Fault.FileReadOnly => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete),
            },
        };
        using var game = new TestGame();
        game.AddGameManager();
        using var analytics = new JsonLinesAnalytics(_folder, options);
        game.Use(s => s with { Analytics = analytics });
        // This event is written while the file is still whole, so Written stands at 1 before the
        // fault begins.
        CloudManager.Analytics.GameStart("Classic", 4, 13, 1);
        analytics.Flush(TimeSpan.FromSeconds(5));

        string file = analytics.FilePath;
        // Done in each case, so that the writer cannot go on as before with the file it had; the
        // shared Delete access in the opener allows it while a stream is open.
        File.Delete(file);
        if (fault == Fault.FileBecomesFolder)
        {
            Directory.CreateDirectory(file);
        }
        broken = true;
        for (int i = 0; i < 5; i++)
        {
            CloudManager.Analytics.BoostUsed("Tesla", i);
            analytics.Flush(TimeSpan.FromSeconds(5));
        }
        // Lets frames pass before the warnings are counted.
        game.Host.StepFrames(2);

        Assert.Equal(warnings, game.Warnings("Analytics"));
        Assert.Equal(0, game.Errors());
        // One event before the fault plus five after it make 6 when the file can be made again;
        // otherwise 1 is written and 5 are dropped, and the two counts still add up to all six.
        Assert.Equal(laterEventsKept ? 6 : 1, analytics.Written);
        Assert.Equal(laterEventsKept ? 0 : 5, analytics.Dropped);
        if (laterEventsKept)
        {
            // Five lines and not six, because the first event went away with the deleted file.
            Assert.Equal(5, File.ReadAllLines(file).Length);
        }
    }

    [Fact]
    public void Switched_off_in_the_settings_nothing_is_written_or_counted()
    {
        using var game = new TestGame();
        game.AddGameManager();
        using var analytics = new JsonLinesAnalytics(_folder);
        game.Use(s => s with { Analytics = analytics });

        // Switched off after the analytics are in place, so the setting has to be obeyed at each
        // call and not only at the start.
        PlayerSettings.AnalyticsOn = false;
        CloudManager.Analytics.GameStart("Classic", 4, 13, 1);
        CloudManager.Analytics.SetUserProperty("p-1");
        analytics.Flush(TimeSpan.FromSeconds(5));

        Assert.False(File.Exists(analytics.FilePath));
        Assert.Equal(0, AnalyticsTally.Current.Total);
        // The default passed in is 1, so reading 0 proves that the choice was really stored.
        Assert.Equal(0, game.Prefs.GetInt(PlayerSettings.AnalyticsKey, 1));
    }

    [Fact]
    public void Events_and_properties_handed_over_one_after_another_each_keep_only_their_own_fields()
    {
        using var analytics = new JsonLinesAnalytics(_folder);
        // Ten parameters make the first entry the widest, so leftovers in a reused entry would
        // show in the shorter ones that follow.
        var wide = Enumerable.Range(0, 10).Select(k => AnalyticsParameter.Of($"P{k}", (long)k)).ToArray();
        // Flushing between calls hands each one over after the writer is done with the one before.
        analytics.LogEvent("GameEnd", wide);
        Assert.True(analytics.Flush(TimeSpan.FromSeconds(5)));
        analytics.SetUserProperty("Theme", "Ocean");
        Assert.True(analytics.Flush(TimeSpan.FromSeconds(5)));
        analytics.LogEvent("BoosterUsed", [AnalyticsParameter.Of("Booster", "Lazer")]);
        Assert.True(analytics.Flush(TimeSpan.FromSeconds(5)));
        analytics.LogEvent("GameStart", []);
        Assert.True(analytics.Flush(TimeSpan.FromSeconds(5)));

        var lines = Lines();
        Assert.Equal(4, lines.Count);
        Assert.Equal(10, lines[0].GetProperty("params").GetArrayLength());
        Assert.Equal("Theme", lines[1].GetProperty("property").GetString());
        Assert.Equal("Ocean", lines[1].GetProperty("value").GetString());
        // Event and property lines have different fields: a property after an event must not carry
        // its parameters, and an event after a property must not carry the property's name.
        Assert.False(lines[1].TryGetProperty("params", out _));
        Assert.False(lines[2].TryGetProperty("property", out _));
        Assert.Equal("BoosterUsed", lines[2].GetProperty("event").GetString());
        Assert.Equal(new[] { "Booster Lazer" }, lines[2].GetProperty("params").EnumerateArray()
            .Select(p => $"{p.GetProperty("name").GetString()} {Value(p.GetProperty("value"))}"));
        // An event without parameters still writes an empty list, so readers can count on the
        // field being there.
        Assert.Equal(0, lines[3].GetProperty("params").GetArrayLength());
    }

    [Fact]
    public void Handing_an_event_to_the_writer_allocates_nothing_on_the_game_thread_once_an_entry_came_back()
    {
        using var analytics = new JsonLinesAnalytics(_folder);
        void Use(int left) => analytics.LogEvent("BoosterUsed",
            [AnalyticsParameter.Of("Booster", "Lazer"), AnalyticsParameter.Of("CountLeft", (long)left), AnalyticsParameter.Of("GameMode", "Classic")]);
        // This first call may allocate its entry. The Flush after it waits until the writer is
        // done, so the calls measured below have an entry to take up again.
        Use(20);
        Assert.True(analytics.Flush(TimeSpan.FromSeconds(5)));

        long bytes = 0;
        for (int left = 19; left >= 0; left--)
        {
            // The counter covers the current thread only, so the writer's own allocations stay out
            // of it. Flush is called after the second reading for the same reason.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Use(left);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(analytics.Flush(TimeSpan.FromSeconds(5)));
        }

        Assert.Equal(0, bytes);
        Assert.Equal(21, analytics.Written);
        // The warm-up wrote 20 and the loop 19 down to 0, so the 21 lines must count down without
        // a gap, which also shows that reuse neither lost nor overwrote an entry.
        Assert.Equal(Enumerable.Range(0, 21).Select(i => (long)(20 - i)),
            Lines().Select(l => l.GetProperty("params")[1].GetProperty("value").GetInt64()));
    }

    /// <summary>
    /// Maps the key of a table row to the call under test. An unknown key sends nothing, and the
    /// test then fails for want of a line.
    /// </summary>
    private static void Send(string call)
    {
        switch (call)
        {
            case "start": CloudManager.Analytics.GameStart("Ocean", 4, 13, 2); break;
            // 90f / 60f gives the 1.5 expected as Duration in the table.
            case "left": CloudManager.Analytics.GameLeft(12, 350, 90f / 60f, 4, -40); break;
            case "end": CloudManager.Analytics.GameEnd(7, 0, 0.25f, 9, 0); break;
            case "upgrade": CloudManager.Analytics.CannonUpgrade("Ball_Count", 5, 0); break;
            case "purchase": CloudManager.Analytics.BoosterPurchased("SuperBall", 3, 150); break;
            case "used": CloudManager.Analytics.BoostUsed("Lazer", 2); break;
        }
    }

    /// <summary>
    /// Strings lose their quotes while numbers keep the exact text from the file, so 0.25 is
    /// compared as it was written and not after rounding.
    /// </summary>
    private static string Value(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();

    /// <summary>
    /// Reads the current file only, not the rotated ones. Clone detaches each element from its
    /// JsonDocument, so it stays usable without keeping the document.
    /// </summary>
    private List<JsonElement> Lines()
        => File.ReadAllLines(Path.Combine(_folder, JsonLinesAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
}
