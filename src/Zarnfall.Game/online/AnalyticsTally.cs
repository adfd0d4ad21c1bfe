using Zarnfall.Core;

namespace Zarnfall.Online;

/// <summary>How many events of each name this run handed to the analytics service (the autoplay summary reads it).</summary>
public sealed class AnalyticsTally
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public static AnalyticsTally Current => RunLong<AnalyticsTally>.Get();

    public int Total { get; private set; }

    public int Of(string name) => _byName.TryGetValue(name, out int n) ? n : 0;

    internal void Count(string name)
    {
        Total++;
        _byName[name] = Of(name) + 1;
    }
}
