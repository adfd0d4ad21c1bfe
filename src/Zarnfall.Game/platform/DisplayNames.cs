using System.Text;
using Zarnfall.Backend.Core;

namespace Zarnfall.Platform;

/// <summary>The display-name rules the sign-in dialog applies: the backend's own, and a name must say something.</summary>
public static class DisplayNames
{
    /// <summary>Null when <paramref name="raw"/> is accepted (its kept form in <paramref name="name"/>), otherwise why not.</summary>
    public static string? Check(string? raw, out string name)
    {
        string? reason = PlayerName.Check(raw, out name);
        if (reason is not null)
        {
            return reason;
        }
        // Emoji or punctuation alone draw as nothing readable on a leaderboard line.
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(rune))
            {
                return null;
            }
        }
        return "A name needs at least one letter or digit.";
    }

    /// <summary>The system's user name when it makes an acceptable name, otherwise a plain one.</summary>
    public static string Suggestion(string? systemUserName)
    {
        if (Check(systemUserName, out string name) is null)
        {
            return name;
        }
        return "Player";
    }
}
