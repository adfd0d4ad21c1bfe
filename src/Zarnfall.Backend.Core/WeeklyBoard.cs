using System.Globalization;
using System.Text.RegularExpressions;

namespace Zarnfall.Backend.Core;

/// <summary>
/// The weekly board's short code: the base, ".WEEK.", the year and a two-digit week number.
/// Weeks start on the 1st of January; week = ceiling(day of year / 7) modulo 52, so days 358-364
/// are week 00 and days 365-366 are week 01 again (they share the year's first board).
/// </summary>
public static partial class WeeklyBoard
{
    public const string BaseShortCode = "TEST_LEADERBORD_ANDROID_WEEKLY";

    /// <summary>The week number (0 to 51) of a date.</summary>
    public static int WeekOf(DateOnly date)
    {
        // Single precision, as the game computes it, so both sides always agree.
        return (int)(MathF.Ceiling(date.DayOfYear / 7f) % 52f);
    }

    /// <summary>The board's short code for a date.</summary>
    public static string IdFor(DateOnly date) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.WEEK.{1}{2:00}", BaseShortCode, date.Year, WeekOf(date));

    /// <summary>The board's short code for the moment <paramref name="now"/> as seen in <paramref name="zone"/>.</summary>
    public static string IdFor(DateTimeOffset now, TimeZoneInfo zone) =>
        IdFor(DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(now, zone).DateTime));

    /// <summary>True when <paramref name="shortCode"/> names a weekly board.</summary>
    public static bool IsValidShortCode(string? shortCode) => shortCode != null && ShortCodePattern().IsMatch(shortCode);

    [GeneratedRegex(@"^TEST_LEADERBORD_ANDROID_WEEKLY\.WEEK\.[0-9]{4}(?:[0-4][0-9]|5[01])\z", RegexOptions.CultureInvariant)]
    private static partial Regex ShortCodePattern();
}
