using System.Globalization;

namespace Zarnfall.Replays;

/// <summary>One line of the menu's list of replays.</summary>
/// <param name="Best">The game set a personal best in its mode when it was played.</param>
/// <param name="Problem">Why it cannot be watched ("broken file", "another build"), or null when it can.</param>
public sealed record ReplayShelfItem(ReplayEntry Entry, bool Best, string? Problem)
{
    public bool Watchable => Problem is null;

    /// <summary>"2026-12-23 21:04" in local time.</summary>
    public string DateText => Entry.RecordedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    public string ModeText => Entry.Classic ? "Classic" : "Challenge";

    public string ScoreText => Entry.Score.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>"1:42" (minutes and seconds; hours when a game lasted that long).</summary>
    public string LengthText => Entry.Seconds >= 3600
        ? string.Create(CultureInfo.InvariantCulture, $"{Entry.Seconds / 3600}:{Entry.Seconds / 60 % 60:00}:{Entry.Seconds % 60:00}")
        : string.Create(CultureInfo.InvariantCulture, $"{Entry.Seconds / 60}:{Entry.Seconds % 60:00}");
}

/// <summary>
/// The replays as the menu lists them: newest first, personal bests marked, and every file opened once
/// so a damaged one or one of another build shows as such instead of failing when chosen.
/// </summary>
public static class ReplayShelf
{
    public static IReadOnlyList<ReplayShelfItem> Read(ReplayLibrary library)
    {
        var entries = library.List();
        var problems = new string?[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            problems[i] = Problem(entries[i].Path);
        }
        // A damaged file's name may claim any score, so it takes no best from a real game.
        var best = new bool[entries.Count];
        foreach (bool classic in new[] { true, false })
        {
            int top = -1;
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.Classic == classic && problems[i] is null or AnotherBuild && e.Score > top)
                {
                    top = e.Score;
                    best[i] = true;
                }
            }
        }
        var items = new List<ReplayShelfItem>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            items.Add(new ReplayShelfItem(entries[i], best[i], problems[i]));
        }
        return items;
    }

    public const string AnotherBuild = "another build";

    /// <summary>Why the file cannot be played, or null when it can.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var file = ReplayFile.Load(path);
            return ReplayRun.Refusal(file) is null ? null : AnotherBuild;
        }
        catch (ReplayFormatException)
        {
            return "broken file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read";
        }
    }
}
