using System.Globalization;

namespace Zarnfall.Backend.Core;

/// <summary>Lists of decimal integers joined by ':' ("3:0:12:7"), as the game writes and reads them.</summary>
public static class ColonList
{
    /// <summary>Parses exactly <paramref name="count"/> integers from 0 to int.MaxValue; null otherwise.</summary>
    public static long[]? Parse(string? text, int count)
    {
        if (string.IsNullOrEmpty(text) || text.Length > count * 11)
        {
            return null;
        }

        var parts = text.Split(':');
        if (parts.Length != count)
        {
            return null;
        }

        var values = new long[count];
        for (var i = 0; i < count; i++)
        {
            var part = parts[i];
            if (part.Length == 0 || part.Length > 10 || !part.All(char.IsAsciiDigit)
                || !long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] > int.MaxValue)
            {
                return null;
            }
        }

        return values;
    }

    /// <summary>The canonical text of a list (no leading zeros).</summary>
    public static string Format(IEnumerable<long> values) => string.Join(':', values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}
