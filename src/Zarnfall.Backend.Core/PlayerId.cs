namespace Zarnfall.Backend.Core;

/// <summary>The rule for player ids: 1 to 64 characters of A-Z, a-z, 0-9, '-' and '_'.</summary>
public static class PlayerId
{
    public const int MaxLength = 64;

    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            {
                return false;
            }
        }

        return true;
    }
}
