/*
 * Tags a value with its kind and blanks the unused slots, so equal entries compare equal.
 */
namespace Zarnfall.Runtime.Storage;

/// <summary>One typed preferences entry.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0f, null);

    /// <summary>
    /// Record equality matches NaN with NaN, so storing it again changes nothing.
    /// </summary>
    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);

    public static PreferenceValue Of(string v) => new(PreferenceKind.String, 0, 0f, v);
}
