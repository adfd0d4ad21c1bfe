using System.Collections.Concurrent;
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
        var sink = new BuilderSink(new StringBuilder());
        Walk(ref sink, ctx);
        return sink.Builder.ToString();
    }

    /// <summary>Feeds the text of <see cref="Describe"/> to <paramref name="hash"/> without building it (no allocation).</summary>
    public static void AppendTo(ref TextHash hash, RuntimeContext ctx) => Walk(ref hash, ctx);

    /// <summary>FNV-1a (64 bit) of the text's UTF-8 bytes, as 16 hex digits.</summary>
    public static string Hash(string text)
    {
        var h = new TextHash();
        h.Append(text);
        return h.Value.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static readonly ConcurrentDictionary<Type, string> Names = new();

    /// <summary>
    /// The type's name, kept: the runtime holds its own copy only weakly, so after a collection
    /// <see cref="System.Reflection.MemberInfo.Name"/> builds the string again.
    /// </summary>
    public static string NameOf(Type type) => Names.GetOrAdd(type, static t => t.Name);

    private static void Walk<TSink>(ref TSink sink, RuntimeContext ctx) where TSink : ITextSink
    {
        var roots = ctx.Objects.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Append(ref sink, roots[i], 0);
        }
    }

    private static void Append<TSink>(ref TSink sink, GameObject go, int depth) where TSink : ITextSink
    {
        if (go.IsDestroyed)
        {
            return;
        }
        var t = go.Transform;
        for (int i = 0; i < depth * 2; i++)
        {
            sink.Append(' ');
        }
        sink.Append(go.Name);
        sink.Append(go.ActiveSelf ? " on" : " off");
        sink.Append(" p");
        Append(ref sink, t.LocalPosition);
        sink.Append(" r");
        Append(ref sink, t.LocalEulerAngles);
        sink.Append(" s");
        Append(ref sink, t.LocalScale);
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            sink.Append(' ');
            sink.Append(NameOf(c.GetType()));
            if (c is Behaviour { Enabled: false })
            {
                sink.Append("(off)");
            }
        }
        sink.Append('\n');
        for (int i = 0; i < t.ChildCount; i++)
        {
            Append(ref sink, t.GetChild(i).GameObject, depth + 1);
        }
    }

    private static void Append<TSink>(ref TSink sink, Vector3 v) where TSink : ITextSink
    {
        sink.Append('(');
        Append(ref sink, v.X);
        sink.Append(',');
        Append(ref sink, v.Y);
        sink.Append(',');
        Append(ref sink, v.Z);
        sink.Append(')');
    }

    private static void Append<TSink>(ref TSink sink, float f) where TSink : ITextSink
    {
        // -0 and 0 are the same place.
        float r = MathF.Round(f * 1000f) / 1000f + 0f;
        Span<char> text = stackalloc char[64];
        if (r.TryFormat(text, out int n, "0.###", CultureInfo.InvariantCulture))
        {
            sink.Append(text[..n]);
        }
        else
        {
            sink.Append(r.ToString("0.###", CultureInfo.InvariantCulture));
        }
    }

    private readonly struct BuilderSink(StringBuilder builder) : ITextSink
    {
        public StringBuilder Builder => builder;

        public void Append(char c) => builder.Append(c);

        public void Append(ReadOnlySpan<char> s) => builder.Append(s);
    }
}
