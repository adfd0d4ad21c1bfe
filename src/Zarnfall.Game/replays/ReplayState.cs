using System.Globalization;
using System.Text;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Replays;

/// <summary>The state hash a recording and its replay compare: every live object and every game value.</summary>
public static class ReplayState
{
    public static ulong Hash(RuntimeContext ctx)
    {
        var sb = new StringBuilder(StateSnapshot.Describe(ctx));
        foreach (var (key, v) in Util_GlobalValues.gValues.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            sb.Append(key).Append(" = ").Append(v.value switch
            {
                null => "null",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                string s => s,
                var other => other.GetType().Name,
            }).Append('\n');
        }
        return ulong.Parse(StateSnapshot.Hash(sb.ToString()), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }
}
