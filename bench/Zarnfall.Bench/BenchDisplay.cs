using Zarnfall.TestSupport;

namespace Zarnfall.Bench;

/// <summary>The session's X display, or a private Xvfb for the duration of a benchmark.</summary>
internal sealed class BenchDisplay : IDisposable
{
    private readonly Xvfb _xvfb;

    private BenchDisplay(Xvfb xvfb) => _xvfb = xvfb;

    public string? Name => _xvfb.Display;

    public string Reason => _xvfb.Reason;

    public static BenchDisplay Open() => new(Xvfb.Start(141, 180));

    public void Dispose() => _xvfb.Dispose();
}
