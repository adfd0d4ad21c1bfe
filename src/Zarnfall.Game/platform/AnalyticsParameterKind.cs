/*
 * Tells whether an analytics value is text, integer or other number.
 */
namespace Zarnfall.Platform;

public enum AnalyticsParameterKind
{
    Text,
    Integer,
    Number,
}
