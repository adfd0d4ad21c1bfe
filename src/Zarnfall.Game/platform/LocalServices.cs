using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Platform;

/// <summary>
/// Finds an outside service registered in the running game, or registers the offline one a single
/// player on this machine gets by default.
/// </summary>
internal static class LocalServices
{
    public static T Get<T>(Func<T> offlineDefault) where T : class
    {
        var ctx = RuntimeContext.Current;
        var service = ctx.GetService<T>();
        if (service is null)
        {
            service = offlineDefault();
            ctx.SetService(service);
        }
        return service;
    }
}
