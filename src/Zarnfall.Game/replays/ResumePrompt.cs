using System.Globalization;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Replays;

/// <summary>How the player answered a resume prompt.</summary>
public enum ResumeAnswer
{
    None,
    Continue,
    NewGame,
    Seen,
}

/// <summary>
/// What the menu asks at the start of a session that found something in the resume slot: the offer of
/// the interrupted game ("Continue your game?", Continue / New game), or the one message saying a game
/// could not be brought back. Such a session plays nothing: once answered it ends, and the launcher
/// starts the next one (the restore, or a plain start), so no recorded session ever holds the prompt.
/// </summary>
public sealed class ResumePrompt
{
    private ResumePrompt(string title, string message, string button1, string? button2, ReplayFile? game, ResumeSlot? slot)
    {
        Title = title;
        Message = message;
        Button1 = button1;
        Button2 = button2;
        Game = game;
        Slot = slot;
    }

    public const string OfferTitle = "Continue your game?";
    public const string NoticeTitle = "Your game could not be restored";
    public const string ContinueText = "Continue";
    public const string NewGameText = "New game";

    /// <summary>Offers <paramref name="game"/>, the game in <paramref name="slot"/>.</summary>
    public static ResumePrompt Offer(ReplayFile game, ResumeSlot slot)
        => new(OfferTitle, OfferMessage(game), ContinueText, NewGameText, game, slot);

    /// <summary>Says the game could not be brought back: <paramref name="problem"/>, and where the file went.</summary>
    public static ResumePrompt Notice(string problem, string? setAside, string logLine)
        => new(NoticeTitle, setAside is null ? problem : $"{problem} It is kept as {Path.GetFileName(setAside)}.", "OK", null, null, null) { LogLine = logLine };

    /// <summary>What the log says as the prompt shows (the reason in full); null: nothing.</summary>
    public string? LogLine { get; private init; }

    /// <summary>"Score 12,345, 1:23": the game's score and its game time.</summary>
    public static string OfferMessage(ReplayFile game)
    {
        var t = TimeSpan.FromSeconds(Math.Floor(game.GameSeconds));
        string time = t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"Score {game.Score:#,0}, {time}");
    }

    public string Title { get; }
    public string Message { get; }
    public string Button1 { get; }
    public string? Button2 { get; }

    /// <summary>The game offered; null for a notice.</summary>
    public ReplayFile? Game { get; }

    public ResumeSlot? Slot { get; }

    public bool IsOffer => Game is not null;

    public ResumeAnswer Answer { get; private set; }

    /// <summary>The prompt is up in the menu.</summary>
    public bool Shown { get; internal set; }

    /// <summary>The first button: Continue (or OK on a notice). The session ends.</summary>
    public void AnswerFirst() => Finish(IsOffer ? ResumeAnswer.Continue : ResumeAnswer.Seen);

    /// <summary>New game: the interrupted game is given up. The session ends.</summary>
    public void AnswerSecond()
    {
        Slot?.Remove();
        Finish(ResumeAnswer.NewGame);
    }

    private void Finish(ResumeAnswer answer)
    {
        if (Answer != ResumeAnswer.None)
        {
            return;
        }
        Answer = answer;
        Application.Quit();
    }
}
