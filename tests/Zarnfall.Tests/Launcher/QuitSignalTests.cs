using System.Globalization;
using System.Text.RegularExpressions;
using System.Text.Json;

namespace Zarnfall.Tests.Launcher;

/// <summary>A game ended by a signal after a game over still leaves that run's best score in its save.</summary>
public sealed partial class QuitSignalTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zarnfall-signal").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Theory]
    [InlineData(15)] // SIGTERM: logout, shutdown, kill
    [InlineData(2)] // SIGINT: Ctrl+C
    [InlineData(1)] // SIGHUP: the terminal closed
    public void A_signal_after_a_game_over_quits_through_the_normal_path_and_the_save_holds_the_best_score(int signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        string prefs = Path.Combine(_data, "preferences.json");
        using var game = GameProcess.Start(["--headless", "--autoplay", "--seed", "7", "--minutes", "10000", "--data-dir", _data]);

        // A new best score is saved within a second of its game over: wait for the first one.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (BestScoreIn(prefs) <= 0)
        {
            Assert.True(DateTime.UtcNow < until, $"no game over with a best score was saved; stderr: {game.Stderr}");
            Thread.Sleep(50);
        }
        game.Signal(signal);
        game.WaitForExit(90);

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}; stderr: {game.Stderr}");
        var scores = ScoreLine().Match(game.Stdout);
        Assert.True(scores.Success, $"no summary printed after the signal: {game.Stdout}");
        // The best of the finished games, or of the one whose game-over panel was up when the signal came.
        int runBest = Number().Matches(scores.Groups[1].Value)
            .Max(m => int.Parse(m.Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
        Assert.Equal(runBest, BestScoreIn(prefs));
        Assert.Equal(1, IntIn(prefs, "Game_LaunchCount"));
        Assert.Empty(Directory.GetFiles(_data, "*.tmp"));
    }

    private static int BestScoreIn(string prefs) => IntIn(prefs, "BestScore");

    /// <summary>Reads the file as it is, without opening it as a store (which would tidy the folder under the game).</summary>
    private static int IntIn(string prefs, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            return doc.RootElement.GetProperty("entries").TryGetProperty(key, out var e) ? e.GetProperty("int").GetInt32() : 0;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return 0;
        }
    }

    [GeneratedRegex(@"score per game\s+(.*)")]
    private static partial Regex ScoreLine();

    [GeneratedRegex(@"\d[\d,]*")]
    private static partial Regex Number();
}
