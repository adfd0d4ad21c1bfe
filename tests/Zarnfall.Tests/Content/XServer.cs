using Zarnfall.TestSupport;

namespace Zarnfall.Tests.Content;

/// <summary>
/// An X display for window tests: the one already set, or a private Xvfb started on first use and
/// stopped when the test process ends. <see cref="Display"/> is null when neither can be had.
/// </summary>
internal static class XServer
{
    private static readonly Lazy<Xvfb> Server = new(Start);

    public static string? Display => Server.Value.Display;

    public static string Reason => Server.Value.Reason;

    private static Xvfb Start()
    {
        var xvfb = Xvfb.Start(60, 90);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => xvfb.Dispose();
        return xvfb;
    }
}
