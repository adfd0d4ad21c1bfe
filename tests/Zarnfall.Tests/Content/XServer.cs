using System.Diagnostics;

namespace Zarnfall.Tests.Content;

/// <summary>
/// An X display for window tests: the one already set, or a private Xvfb started on first use and
/// stopped when the test process ends. <see cref="Display"/> is null when neither can be had.
/// </summary>
internal static class XServer
{
    private static readonly Lazy<(string? Display, string Reason)> Server = new(Start);

    public static string? Display => Server.Value.Display;

    public static string Reason => Server.Value.Reason;

    private static (string?, string) Start()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return (existing, "");
        }
        var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x2048x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process? xvfb;
        try
        {
            xvfb = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (null, $"no DISPLAY and Xvfb could not be started ({e.Message}); install it with apt-get install xvfb");
        }
        if (xvfb is null)
        {
            return (null, "no DISPLAY and Xvfb did not start");
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            xvfb.Kill();
            return (null, "Xvfb did not report a display within 10 s");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                xvfb.Kill();
                xvfb.WaitForExit(2000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
        };
        return (":" + line.Result.Trim(), "");
    }
}
