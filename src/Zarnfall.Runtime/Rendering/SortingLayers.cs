using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Named sorting layers, drawn from the lowest value to the highest; inside a layer renderers draw by
/// sorting order. "Default" is 0. Names are shared by the whole process.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static readonly Dictionary<string, int> Layers = new(StringComparer.Ordinal)
    {
        ["Background"] = -100,
        [Default] = 0,
        ["Foreground"] = 100,
        ["Effects"] = 200,
        ["Overlay"] = 300,
    };

    private static readonly HashSet<string> Warned = new();

    /// <summary>Adds or moves a layer; values run from -2000 to 2000.</summary>
    public static void Define(string name, int value)
    {
        lock (Layers)
        {
            Layers[name] = Math.Clamp(value, -2000, 2000);
        }
    }

    public static bool Exists(string name)
    {
        lock (Layers)
        {
            return Layers.ContainsKey(name);
        }
    }

    /// <summary>The value of a layer; an unknown name draws as "Default" and is warned about once.</summary>
    public static int ValueOf(string name)
    {
        lock (Layers)
        {
            if (Layers.TryGetValue(name, out int v))
            {
                return v;
            }
            if (Warned.Add(name))
            {
                Log.Warning($"Unknown sorting layer '{name}'; drawing it as '{Default}'.");
            }
            return 0;
        }
    }
}
