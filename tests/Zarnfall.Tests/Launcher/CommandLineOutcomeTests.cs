/*
 * Runs the game as a child process through GameProcess and judges it by exit code, printed text
 * and the files left behind. A table of rows covers jobs that are refused, fail or carry on with a
 * warning, with placeholders in the arguments filled in per row. Two further tests cover an
 * autoplay on an existing save and the clearing of a smoke folder, the latter by calling SmokeRun
 * directly. All of them work below one temporary folder, which Dispose removes.
 */
using System.Text.Json;

namespace Zarnfall.Tests.Launcher;

/// <summary>
/// What the command line answers to jobs that cannot be done, or that used to end unclear: each row
/// runs the game as a child process and checks its exit code and the line it prints.
/// </summary>
public sealed class CommandLineOutcomeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so rows don't see one another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnfall-cli").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Says must appear exactly once in the combined output; NeverSays, when given, must not appear
    /// at all.
    /// </summary>
    public sealed record Row(string Name, string[] Args, int Exit, string Says, string? NeverSays = null)
    {
        /// <summary>
        /// Replaces the record's generated text, so a row is shown by its description.
        /// </summary>
        public override string ToString() => Name;
    }

    // {dir} is a fresh folder of the row; {file} a plain file in it, so nothing can be made below it.
    public static TheoryData<Row> Rows() => new()
    {
        new("a screenshot that cannot be written fails before the game starts",
            ["--scene", "1", "--frames", "5", "--screenshot", "{file}/shot.png"], 1, "cannot write the screenshot"),
        new("a screenshot asked of a headless run is refused",
            ["--headless", "--frames", "5", "--screenshot", "{dir}/shot.png"], 2, "--screenshot needs a window"),
        new("a smoke folder that cannot be made ends in one line, not a stack trace",
            ["--smoke", "{file}/shots"], 1, "cannot write the smoke run's screenshots", NeverSays: "   at "),
        new("headless without --frames stops after 600 frames, as the help says",
            ["--headless", "--scene", "1", "--data-dir", "{dir}/data"], 0, "Ran 600 frames headless"),
        new("an unwritable data folder plays on an in-memory save and says so once",
            ["--headless", "--scene", "2", "--frames", "120", "--data-dir", "{file}/data"], 0, "playing on an in-memory save", NeverSays: "could not be saved"),
        new("a data folder whose save is a folder says so once and leaves no temporary file",
            ["--headless", "--scene", "2", "--frames", "120", "--data-dir", "{dir}/folder-save"], 0, "preferences.json there is a folder", NeverSays: "could not be saved"),
        new("a replay that is not a replay file is refused in one line",
            ["--headless", "--replay", "{file}"], 1, "cannot play the replay", NeverSays: "   at "),
        new("a replay asked of the autoplay player is refused",
            ["--headless", "--autoplay", "--replay", "{file}"], 2, "--replay plays a recorded game"),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_job_ends_with_a_clear_exit_code_and_line(Row row)
    {
        // A path such as plain-file/data can't be created because its parent is a file, which
        // makes the {file} rows fail without touching permissions.
        string file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");
        // Puts a directory where the save file belongs. Only the row using {dir}/folder-save runs
        // into it.
        Directory.CreateDirectory(Path.Combine(_dir, "folder-save", "preferences.json"));
        var args = row.Args.Select(a => a.Replace("{file}", file).Replace("{dir}", _dir)).ToArray();
        // A display for the rows that would open a window, so they fail for their own reason.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":0" };

        // GameProcess removes the inherited display variables first and then applies this
        // dictionary, so the value set here is the one the child sees.
        using var game = GameProcess.Run(args, env);

        // The streams are joined because a row states what is said, not on which stream.
        string all = game.Stdout + game.Stderr;
        Assert.True(game.ExitCode == row.Exit, $"exit {game.ExitCode}, wanted {row.Exit}: {all}");
        // Comparing the count with 1 catches a message printed twice as well as a missing one.
        Assert.Equal(1, Count(all, row.Says));
        if (row.NeverSays is not null)
        {
            Assert.DoesNotContain(row.NeverSays, all);
        }
        // The search is recursive, so a temporary file left in a nested data folder fails the row
        // too.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Autoplay_with_a_data_folder_plays_on_that_save_and_leaves_its_best_score_there()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Seeds a save with known counters, so the assertions can tell a save that was loaded and
        // updated from one that was started afresh.
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            """{"format":1,"entries":{"Zarn":{"int":1000},"Amt_BallCount":{"int":9},"Game_LaunchCount":{"int":5}}}""");

        using var game = GameProcess.Run(["--headless", "--autoplay", "--seed", "7", "--minutes", "3", "--data-dir", data]);

        Assert.True(game.ExitCode == 0, game.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "preferences.json")));
        var entries = doc.RootElement.GetProperty("entries");
        // The seeded 5 plus this launch makes 6; a fresh save would not reach it.
        Assert.Equal(6, entries.GetProperty("Game_LaunchCount").GetProperty("int").GetInt32());
        // The ball count must come through the run unchanged.
        Assert.Equal(9, entries.GetProperty("Amt_BallCount").GetProperty("int").GetInt32());
        Assert.True(entries.GetProperty("BestScore").GetProperty("int").GetInt32() > 0, "no best score saved");
    }

    [Fact]
    public void A_smoke_folder_loses_only_the_files_an_earlier_smoke_run_wrote()
    {
        string shots = Path.Combine(_dir, "shots");
        Directory.CreateDirectory(shots);
        File.WriteAllText(Path.Combine(shots, "holiday.png"), "mine");
        File.WriteAllText(Path.Combine(shots, "1-menu.png"), "old shot");
        // The manifest lists one file inside the folder and one that climbs out of it. Only the
        // first may be deleted; holiday.png isn't listed and must stay as well.
        File.WriteAllText(Path.Combine(shots, Zarnfall.Autoplay.SmokeRun.ManifestName), "1-menu.png\n../plain-file\n");
        File.WriteAllText(Path.Combine(_dir, "plain-file"), "outside");

        // Null is the result for a folder that is ready to use.
        Assert.Null(Zarnfall.Autoplay.SmokeRun.PrepareFolder(shots));

        Assert.True(File.Exists(Path.Combine(shots, "holiday.png")));
        Assert.False(File.Exists(Path.Combine(shots, "1-menu.png")));
        Assert.True(File.Exists(Path.Combine(_dir, "plain-file")));
    }

    /// <summary>
    /// Counts ordinal matches. The search resumes one character after the last hit, so overlapping
    /// matches count: "aa" occurs twice in "aaa".
    /// </summary>
    private static int Count(string text, string fragment)
    {
        int n = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + 1, StringComparison.Ordinal))
        {
            n++;
        }
        return n;
    }
}
