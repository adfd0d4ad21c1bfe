using System.Runtime.InteropServices;

namespace Zarnfall;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP (a logout, a shutdown, kill, Ctrl+C, a closed terminal) into a
/// quit request, so the main loop ends and the normal quit path saves. A second signal is not held
/// back: a game that does not stop can still be ended.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly CancellationTokenSource _quit = new();
    private readonly List<PosixSignalRegistration> _registrations = new();

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no meaning on some platforms; the others still work.
            }
        }
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _quit.Token;

    private void OnSignal(PosixSignalContext context)
    {
        if (_quit.IsCancellationRequested)
        {
            return;
        }
        context.Cancel = true;
        _quit.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
        _quit.Dispose();
    }
}
