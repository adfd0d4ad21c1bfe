using System.Globalization;

namespace Zarnfall.Field;

/// <summary>The number as a tile shows it: thousands as K, millions as M.</summary>
public sealed partial class Tile
{
    /// <summary>
    /// Up to 9,998 (and negatives) as is; up to 999,998 as thousands with at most three significant
    /// digits and "K"; up to 999,999,998 as millions with at most two and "M"; beyond, as is.
    /// <paramref name="maxLength"/> is ignored.
    /// </summary>
    public static string CompressDigit(int val, int maxLength)
    {
        if (val is >= 0 and <= 9_998)
        {
            return SmallNumbers[val];
        }
        if (val <= 9_998 || val >= 999_999_999)
        {
            return val.ToString(CultureInfo.InvariantCulture);
        }
        if (val <= 999_998)
        {
            decimal k = RoundToSignificant(val / 1000f, 3);
            // 999.5K and up round to a thousand thousands: say so the way a million is said.
            return k >= 1000m ? "1M" : Plain(k) + "K";
        }
        return Plain(RoundToSignificant(val / 1_000_000f, 2)) + "M";
    }

    // Tiles show these on every hit: all made once, the first time any tile shows a number (about
    // 0.3 MB), so no number a game reaches later makes a string while it plays.
    private static readonly string[] SmallNumbers = MakeSmallNumbers();

    private static string[] MakeSmallNumbers()
    {
        var all = new string[9_999];
        for (int i = 0; i < all.Length; i++)
        {
            all[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return all;
    }

    /// <summary>The nearest value with <paramref name="digits"/> significant digits, halves away from zero.</summary>
    private static decimal RoundToSignificant(float value, int digits)
    {
        decimal d = (decimal)(double)value;
        int before = d >= 1m ? (int)Math.Floor(Math.Log10((double)d)) + 1 : 0;
        int decimals = digits - before;
        if (decimals >= 0)
        {
            return Math.Round(d, decimals, MidpointRounding.AwayFromZero);
        }
        decimal scale = (decimal)Math.Pow(10, -decimals);
        return Math.Round(d / scale, 0, MidpointRounding.AwayFromZero) * scale;
    }

    private static string Plain(decimal d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}
