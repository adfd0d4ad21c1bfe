using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Core;

/// <summary>
/// One T per running game: the one shape behind the game's class-wide members (the <c>inst</c> and
/// <c>Instance</c> members, class-wide state, the global values table). Keeping them in the runtime
/// context lets tests run several games side by side. Outside any context each thread gets a detached
/// T of its own.
/// <code>
/// public static Foo Instance => RunLong&lt;Foo&gt;.Get();                       // a plain run-long object
/// public static Bar? inst { get => Live&lt;Bar&gt;.Value; private set => Live&lt;Bar&gt;.Value = value; } // a live component
/// </code>
/// </summary>
internal static class RunLong<T> where T : class, new()
{
    [ThreadStatic]
    private static RuntimeContext? t_context;

    [ThreadStatic]
    private static T? t_value;

    [ThreadStatic]
    private static T? t_detached;

    public static T Get()
    {
        var ctx = RuntimeContext.CurrentOrNull;
        if (ctx is null)
        {
            return t_detached ??= new T();
        }
        if (!ReferenceEquals(ctx, t_context) || t_value is null)
        {
            var value = ctx.GetService<T>();
            if (value is null)
            {
                value = new T();
                ctx.SetService(value);
            }
            t_value = value;
            t_context = ctx;
        }
        return t_value;
    }
}

/// <summary>The live component of a kind in the running game (a class's <c>inst</c>); null once it is destroyed.</summary>
internal static class Live<T> where T : Component
{
    public static T? Value
    {
        get => RunLong<Holder>.Get().Value is { IsAlive: true } v ? v : null;
        set => RunLong<Holder>.Get().Value = value;
    }

    private sealed class Holder
    {
        public T? Value;
    }
}
