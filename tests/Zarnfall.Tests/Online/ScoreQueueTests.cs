/*
 * Checks how ScoreQueue keeps unconfirmed scores on disk, in one file per player. A restart is
 * played by building a second ScoreQueue over the same folder and player id, which must read back
 * what the first one wrote. xUnit makes a new instance of the class for each test, so each gets
 * its own temporary folder, and Dispose deletes it.
 */
using Zarnfall.Online;

namespace Zarnfall.Tests.Online;

public sealed class ScoreQueueTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zarnfall-scores-").FullName;

    private string FileOf(string player) => Path.Combine(_folder, $"challenge-scores-{player}.json");

    [Fact]
    public void Waiting_scores_survive_a_restart_per_player_and_the_file_goes_when_the_last_is_confirmed()
    {
        var queue = new ScoreQueue(_folder, "p-ann");
        var first = queue.Add(120);
        queue.Add(75);
        new ScoreQueue(_folder, "p-bob").Add(9);

        var again = new ScoreQueue(_folder, "p-ann");
        // The event ids must survive as well as the scores, since a reloaded score has to remain
        // the same event.
        Assert.Equal(new[] { (120, first.EventId), (75, queue.Scores[1].EventId) }, again.Scores.Select(s => (s.Score, s.EventId)));
        Assert.Equal(9, Assert.Single(new ScoreQueue(_folder, "p-bob").Scores).Score);

        // ToArray takes a copy first, because Remove changes the queue while the loop runs.
        foreach (var s in again.Scores.ToArray())
        {
            again.Remove(s);
        }
        Assert.False(File.Exists(FileOf("p-ann")));
        Assert.True(File.Exists(FileOf("p-bob")));
    }

    /// <summary>
    /// The rows break the file at three depths: text that is no JSON, an object where a list
    /// belongs, and a list whose entries have a wrongly typed score or lack the event id.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"score\": 5}")]
    [InlineData("[{\"score\": \"five\", \"eventId\": \"e1\"}, {\"score\": 7}]")]
    public void A_damaged_queue_file_is_dropped_with_a_warning_and_then_replaced(string text)
    {
        using var game = new TestGame();
        File.WriteAllText(FileOf("p-ann"), text);

        var queue = new ScoreQueue(_folder, "p-ann");
        queue.Add(40);

        Assert.Equal(40, Assert.Single(new ScoreQueue(_folder, "p-ann").Scores).Score);
        // One warning in total also shows that the second load found a readable file, written by
        // Add over the damaged one.
        Assert.Equal(1, game.Warnings("cannot be read"));
    }

    [Fact]
    public void A_player_id_that_is_no_safe_file_name_keeps_its_queue_in_memory_only()
    {
        // The id would climb out of the folder if it were joined into a path, so the queue gets no
        // FilePath and Add writes nothing.
        var queue = new ScoreQueue(_folder, "../../etc/evil");
        queue.Add(1);

        Assert.Null(queue.FilePath);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
