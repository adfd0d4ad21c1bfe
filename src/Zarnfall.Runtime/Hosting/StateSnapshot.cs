using System.Globalization;
using System.Numerics;
using System.Text;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// A canonical text of everything alive in a context (each object's name, activity, place, turn and
/// scale; its components and whether they are enabled; children in order) and a stable hash of it.
/// Two runs that behave the same give the same text; a test pins the hash to catch a change of
/// behaviour. Places are rounded to 1/1000 so the text does not hang on the last bit of a float.
/// </summary>
public static class StateSnapshot
{
    public static string Describe(RuntimeContext ctx)
    {
        var sb = new StringBuilder();
        foreach (var root in ctx.Objects.Roots)
        {
            Append(sb, root, 0);
        }
        return sb.ToString();
    }

    /// <summary>FNV-1a (64 bit) of the text's UTF-8 bytes, as 16 hex digits.</summary>
    public static string Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            h = (h ^ b) * 1099511628211UL;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static void Append(StringBuilder sb, GameObject go, int depth)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        var t = go.Transform;
        sb.Append(' ', depth * 2).Append(go.Name).Append(go.ActiveSelf ? " on" : " off")
            .Append(" p").Append(Round(t.LocalPosition))
            .Append(" r").Append(Round(t.LocalEulerAngles))
            .Append(" s").Append(Round(t.LocalScale));
        foreach (var c in go.GetComponents<Component>())
        {
            if (c is Transform)
            {
                continue;
            }
            sb.Append(' ').Append(c.GetType().Name);
            if (c is Behaviour { Enabled: false })
            {
                sb.Append("(off)");
            }
        }
        sb.Append('\n');
        for (int i = 0; i < t.ChildCount; i++)
        {
            Append(sb, t.GetChild(i).GameObject, depth + 1);
        }
    }

    private static string Round(Vector3 v)
        => string.Create(CultureInfo.InvariantCulture, $"({R(v.X)},{R(v.Y)},{R(v.Z)})");

    // -0 and 0 are the same place.
    private static string R(float f) => (MathF.Round(f * 1000f) / 1000f + 0f).ToString("0.###", CultureInfo.InvariantCulture);
}
