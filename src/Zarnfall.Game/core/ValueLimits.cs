namespace Zarnfall.Core;

/// <summary>
/// Inclusive range of a persisted number. A preferences entry outside it (a hand-edited file) is
/// treated as absent when loaded: the value in memory stands and one warning names the key.
/// </summary>
public readonly record struct ValueLimits(double Min, double Max)
{
    public static ValueLimits AtLeast(double min) => new(min, double.PositiveInfinity);

    public bool Contains(double v) => v >= Min && v <= Max;
}
