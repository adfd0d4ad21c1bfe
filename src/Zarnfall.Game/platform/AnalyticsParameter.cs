/*
 * Holds one event value as a tagged union: an Of overload fills the field its Kind names and
 * leaves the others null or zero, and ToString prints only that field.
 */
using System.Globalization;

namespace Zarnfall.Platform;

/// <summary>One named parameter of an analytics event: a text, a 64-bit integer or a 64-bit number.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsParameterKind Kind, string? Text, long Integer, double Number)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, AnalyticsParameterKind.Text, value, 0, 0);

    /// <summary>
    /// An int argument binds here too, not to the double overload.
    /// </summary>
    public static AnalyticsParameter Of(string name, long value) => new(name, AnalyticsParameterKind.Integer, null, value, 0);

    public static AnalyticsParameter Of(string name, double value) => new(name, AnalyticsParameterKind.Number, null, 0, value);

    /// <summary>
    /// The invariant culture prints 1.5 with a point whatever the machine's locale.
    /// </summary>
    public override string ToString() => Kind switch
    {
        AnalyticsParameterKind.Text => $"{Name}={Text}",
        AnalyticsParameterKind.Integer => $"{Name}={Integer.ToString(CultureInfo.InvariantCulture)}",
        _ => $"{Name}={Number.ToString(CultureInfo.InvariantCulture)}",
    };
}
