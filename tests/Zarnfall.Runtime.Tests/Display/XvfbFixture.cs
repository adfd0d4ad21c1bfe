using System.Diagnostics;
using Zarnfall.TestSupport;

namespace Zarnfall.Runtime.Tests.Display;

/// <summary>
/// A display for window tests: the session's own when DISPLAY is set, otherwise a private Xvfb started on a
/// free display number and stopped after the tests. <see cref="Reason"/> says why there is none.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Xvfb _xvfb = Xvfb.Start(91, 140);

    /// <summary>The display to use (":93"), or null when none can be had.</summary>
    public string? Display => _xvfb.Display;

    public string? Reason => _xvfb.Available ? null : _xvfb.Reason;

    public bool Available => _xvfb.Available;

    /// <summary>Runs the window probe with this display; returns its exit code and output.</summary>
    public (int Exit, string Output) RunProbe(params string[] args) => RunProbeProcess(Display, args);

    /// <summary>Runs the probe in a child process, with DISPLAY set to <paramref name="display"/> or removed.</summary>
    public static (int Exit, string Output) RunProbeProcess(string? display, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Zarnfall.Runtime.WindowProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(true);
            return (-1, "probe timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose() => _xvfb.Dispose();
}
