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
        int tenths = RoundedTenths(val);
        if (tenths < 0)
        {
            return CompressExactly(val);
        }
        if (val <= 999_998)
        {
            return tenths >= 10_000 ? "1M" : Shown(Thousands, tenths, "K");
        }
        return Shown(Millions, tenths, "M");
    }

    /// <summary>The rounding of <see cref="CompressDigit"/> done through decimals, as it is defined.</summary>
    internal static string CompressExactly(int val)
    {
        if (val <= 999_998)
        {
            decimal k = RoundToSignificant(val / 1000f, 3);
            // 999.5K and up round to a thousand thousands: say so the way a million is said.
            return k >= 1000m ? "1M" : Shown(Thousands, k, "K");
        }
        return Shown(Millions, RoundToSignificant(val / 1_000_000f, 2), "M");
    }

    /// <summary>
    /// The shown number of a value from 10,000 to 999,999,998 in tenths of its unit (K or M), by whole
    /// numbers: the same as the decimal rounding of the float quotient wherever that quotient's own
    /// rounding (under one part in 2^23 of the value) cannot carry it across a half or a power of ten;
    /// -1 for the few values that near one, which go the exact way. A strong tile is hit every step.
    /// </summary>
    internal static int RoundedTenths(int val)
    {
        int unit, scale;
        if (val < 100_000) { unit = 100; scale = 1; }
        else if (val < 1_000_000) { unit = 1000; scale = 10; }
        else if (val < 10_000_000) { unit = 100_000; scale = 1; }
        else if (val < 100_000_000) { unit = 1_000_000; scale = 10; }
        else { unit = 10_000_000; scale = 100; }
        int margin = (val >> 23) + 2;
        if (val < 10_000 + margin || NearDecade(val, margin))
        {
            return -1;
        }
        int rest = val % unit;
        if (Math.Abs(rest - unit / 2) <= margin)
        {
            return -1;
        }
        int whole = val / unit + (rest > unit / 2 ? 1 : 0);
        return whole * scale;
    }

    private static bool NearDecade(int val, int margin)
    {
        for (int decade = 100_000; decade <= 100_000_000; decade *= 10)
        {
            if (Math.Abs(val - decade) <= margin)
            {
                return true;
            }
        }
        return Math.Abs(val - 1_000_000_000L) <= margin;
    }

    // A tile in the thousands shows the same text for many hits in a row: each text is made once, by
    // tenths of the rounded number (at most three significant digits, so a tenth is the finest step).
    // Every text the rounding can reach (about 2,100, some 70 KB) is made with the small numbers, so a
    // game climbing through the thousands makes none while it plays.
    private static readonly string?[] Thousands = MakeShown("K", (100, 1000, 1), (1000, 9990, 10));
    private static readonly string?[] Millions = MakeShown("M", (10, 100, 1), (100, 1000, 10), (1000, 10_000, 100));

    private static string?[] MakeShown(string unit, params (int From, int To, int Step)[] reached)
    {
        var made = new string?[10_001];
        foreach (var (from, to, step) in reached)
        {
            for (int tenths = from; tenths <= to; tenths += step)
            {
                made[tenths] = Plain(tenths / 10m) + unit;
            }
        }
        return made;
    }

    private static string Shown(string?[] made, int tenths, string unit)
        => made[tenths] ??= Plain(tenths / 10m) + unit;

    private static string Shown(string?[] made, decimal rounded, string unit)
    {
        decimal tenths = rounded * 10m;
        if (tenths < 0m || tenths >= made.Length || decimal.Truncate(tenths) != tenths)
        {
            return Plain(rounded) + unit;
        }
        int i = (int)tenths;
        return made[i] ??= Plain(rounded) + unit;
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
