using System.Globalization;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Replays;

/// <summary>
/// The state hash a recording and its replay compare: every live object and every game value (the
/// object text of <see cref="StateSnapshot"/>, then "key = value" lines in key order). Taken each game
/// second, so it builds no text and allocates nothing.
/// </summary>
public static class ReplayState
{
    public static ulong Hash(RuntimeContext ctx)
    {
        var h = new TextHash();
        StateSnapshot.AppendTo(ref h, ctx);
        var values = Util_GlobalValues.gValues;
        foreach (string key in RunLong<SortedKeys>.Get().Of(values))
        {
            h.Append(key);
            h.Append(" = ");
            switch (values[key].value)
            {
                case null: h.Append("null"); break;
                case ISpanFormattable f: h.Append(f); break;
                case IFormattable f: h.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
                case string s: h.Append(s); break;
                case var other: h.Append(StateSnapshot.NameOf(other.GetType())); break;
            }
            h.Append('\n');
        }
        return h.Value;
    }

    /// <summary>The game's value keys in ordinal order, sorted again only when the key set changes.</summary>
    private sealed class SortedKeys
    {
        private string[] _keys = [];
        private Dictionary<string, GValues>? _of;

        public string[] Of(Dictionary<string, GValues> values)
        {
            if (!ReferenceEquals(values, _of) || values.Count != _keys.Length || !AllIn(values))
            {
                _of = values;
                _keys = values.Keys.ToArray();
                Array.Sort(_keys, StringComparer.Ordinal);
            }
            return _keys;
        }

        private bool AllIn(Dictionary<string, GValues> values)
        {
            foreach (string key in _keys)
            {
                if (!values.ContainsKey(key))
                {
                    return false;
                }
            }
            return true;
        }
    }
}
