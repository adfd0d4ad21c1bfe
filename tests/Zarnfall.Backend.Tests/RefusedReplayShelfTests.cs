/*
 * Drives RefusedReplayShelf against a real temporary folder and judges it by the files it leaves
 * there. A refusal goes in through Keep, and the checks then read back the pair on disk, one .json
 * and one .zrpl sharing a stem. The last test turns to ServerSettings, which works out where such
 * a folder lies from the configuration. Test cases share no files, as xUnit builds a new instance,
 * and so a new folder, for each.
 */
using Microsoft.Extensions.Configuration;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

public sealed class RefusedReplayShelfTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 12, 24, 1, 0, 0, TimeSpan.Zero);

    private readonly string _folder = Directory.CreateTempSubdirectory("zarnfall-shelf-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Time, player and claimed score all grow with i, so a higher i is a later refusal, and "p-" +
    /// i tells afterwards which ones survived.
    /// </summary>
    private static RefusedReplay Refused(int i, int bytes) =>
        new(Start.AddSeconds(i), "p-" + i, "zt_" + i, 1000 + i, "The replay gives a score of 1, not the " + (1000 + i) + " claimed.", new byte[bytes]);

    /// <summary>Which of ten refusals of <paramref name="size"/> bytes each are still kept, newest last (one larger than the whole bound is not).</summary>
    [Theory]
    [InlineData(3, 1_000_000, 1_000, new[] { 7, 8, 9 })]
    [InlineData(100, 3_500, 1_000, new[] { 8, 9 })]
    [InlineData(100, 1_000_000, 1_000, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(1, 10, 1_000, new int[0])]
    public void The_oldest_refusals_go_first_once_the_count_or_the_bytes_are_over_their_bound(int count, long bytes, int size, int[] kept)
    {
        // With a bound of 3,500 bytes and replays of 1,000, three replays come to only 3,000, yet
        // just 8 and 9 are expected: more than the replay bytes counts towards the bound.
        var shelf = new RefusedReplayShelf(_folder, count, bytes);
        for (int i = 0; i < 10; i++)
        {
            shelf.Keep(Refused(i, size));
        }

        // The comparison is ordered, so Stems has to list the oldest kept refusal first.
        var players = shelf.Stems().Select(stem => (string)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, stem + ".json")))!["player"]!);
        Assert.Equal(kept.Select(i => "p-" + i), players);
        Assert.All(shelf.Stems(), stem => Assert.Equal(size, new FileInfo(Path.Combine(_folder, stem + ".zrpl")).Length));
    }

    [Fact]
    public void Files_the_shelf_did_not_name_are_left_alone_and_a_write_cut_short_is_cleared_at_start()
    {
        File.WriteAllText(Path.Combine(_folder, "notes.json"), "{}");
        File.WriteAllText(Path.Combine(_folder, "backend.db"), "x");
        // Opening the shelf must remove this half-written file, since the listing at the end has
        // no room for it.
        File.WriteAllText(Path.Combine(_folder, ".keeping-20261224T010000000Z-0badf00d.zrpl"), "half");

        var shelf = new RefusedReplayShelf(_folder, 1, 1_000_000);
        shelf.Keep(Refused(1, 10));
        shelf.Keep(Refused(2, 10));

        // Ordinal order puts the stem's leading digit before the lowercase names. Single also
        // proves that the second Keep pushed out the first.
        Assert.Equal(
            [shelf.Stems().Single() + ".json", shelf.Stems().Single() + ".zrpl", "backend.db", "notes.json"],
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("refused", true)]
    [InlineData("", false)]
    public void A_relative_folder_for_refused_replays_is_under_the_data_folder(string setting, bool keeps)
    {
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["DataDir"] = _folder, ["KeepRefusedReplays"] = setting, ["KeepRefusedCount"] = "5" })
            .Build();

        var settings = ServerSettings.From(config);

        Assert.Equal(keeps ? Path.Combine(_folder, "refused") : null, settings.KeepRefusedReplays);
        Assert.Equal(5, settings.KeepRefusedCount);
        Assert.Contains(settings.Describe("sqlite"), line => line.Contains(keeps ? "kept in " + Path.Combine(_folder, "refused") : "not kept", StringComparison.Ordinal));
    }
}
