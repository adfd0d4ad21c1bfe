using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Platform;

/// <summary>
/// One T per running game, behind the game's class-wide members (the <c>inst</c> fields, the global
/// values table). Keeping them in the runtime context lets tests run several games side by side.
/// Outside any context each thread gets a detached T of its own.
/// </summary>
internal static class PerContext<T> where T : class, new()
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
