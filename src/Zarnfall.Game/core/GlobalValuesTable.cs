namespace Zarnfall.Core;

/// <summary>The global values of one running game (see <see cref="Util_GlobalValues"/>).</summary>
internal sealed class GlobalValuesTable
{
    public readonly Dictionary<string, GValues> Values = new(StringComparer.Ordinal);
}
