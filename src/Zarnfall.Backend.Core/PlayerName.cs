using System.Globalization;
using System.Text;

namespace Zarnfall.Backend.Core;

/// <summary>
/// The display-name rules of a player profile, shared by the game's sign-in dialog and the
/// backend, which re-checks every name a sign-in code carries.
/// </summary>
public static class PlayerName
{
    /// <summary>Fewest text elements (user-perceived characters) a name may have after trimming.</summary>
    public const int MinLength = 3;

    /// <summary>Most text elements a name may have after trimming.</summary>
    public const int MaxLength = 20;

    /// <summary>
    /// Checks <paramref name="raw"/> and gives the name as it is kept (trimmed) in
    /// <paramref name="name"/>. Returns null when the name is accepted, otherwise a short reason
    /// fit to show the player.
    /// </summary>
    public static string? Check(string? raw, out string name)
    {
        name = (raw ?? "").Trim();
        // Counting stops early so a 10,000-character paste costs nothing.
        if (name.Length > MaxLength * 16)
        {
            return $"A name has at most {MaxLength} characters.";
        }

        foreach (var rune in name.EnumerateRunes())
        {
            var reason = Refusal(rune);
            if (reason != null)
            {
                return reason;
            }
        }

        if (!name.IsNormalized(NormalizationForm.FormC))
        {
            name = name.Normalize(NormalizationForm.FormC);
        }

        var length = new StringInfo(name).LengthInTextElements;
        if (length < MinLength)
        {
            return $"A name has at least {MinLength} characters.";
        }

        if (length > MaxLength)
        {
            return $"A name has at most {MaxLength} characters.";
        }

        return null;
    }

    /// <summary>True when <paramref name="raw"/> is acceptable as it stands (already trimmed).</summary>
    public static bool IsValid(string? raw) => Check(raw, out var name) == null && name == raw;

    private static string? Refusal(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
                return "A name cannot hold control characters.";
            case UnicodeCategory.Format:
                // Bidirectional controls, zero-width joiners and spaces are all format characters:
                // they make names that look alike but differ, or that reorder the text around them.
                return "A name cannot hold invisible or direction-changing characters.";
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return "A name stays on one line.";
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.Surrogate:
                return "A name can only hold printable characters.";
            case UnicodeCategory.SpaceSeparator when rune.Value != ' ':
                return "A name can only use ordinary spaces.";
            default:
                return null;
        }
    }
}
