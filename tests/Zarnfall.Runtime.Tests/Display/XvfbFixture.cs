using System.Diagnostics;

namespace Zarnfall.Runtime.Tests.Display;

/// <summary>
/// A display for window tests: the session's own when DISPLAY is set, otherwise a private Xvfb started on a
/// free display number and stopped after the tests. <see cref="Reason"/> says why there is none.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private Process? _server;

    public XvfbFixture()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Display = display;
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            Reason = "window tests need an X display (DISPLAY is not set)";
            return;
        }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Reason = "no DISPLAY and no Xvfb on PATH: install it (apt-get install xvfb) to run the window tests";
            return;
        }
        for (int n = 91; n < 140 && Display is null; n++)
        {
            if (DisplayInUse(n))
            {
                continue;
            }
            TryStart(xvfb, n);
        }
        Reason ??= Display is null ? "Xvfb did not start on any free display number" : null;
    }

    /// <summary>The display to use (":93"), or null when none can be had.</summary>
    public string? Display { get; private set; }

    public string? Reason { get; private set; }

    public bool Available => Display is not null;

    private void TryStart(string xvfb, int n)
    {
        var psi = new ProcessStartInfo(xvfb, new[] { $":{n}", "-screen", "0", "1280x2048x24", "-nolisten", "tcp" })
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi);
        if (p is null)
        {
            return;
        }
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited)
            {
                return;
            }
            if (File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _server = p;
                Display = $":{n}";
                return;
            }
            Thread.Sleep(50);
        }
        Terminate(p);
        p.Dispose();
    }

    /// <summary>A display is taken while its lock file names a live process.</summary>
    internal static bool DisplayInUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return false;
        }
        try
        {
            int pid = int.Parse(File.ReadAllText(lockFile).Trim());
            return kill(pid, 0) == 0;
        }
        catch (Exception)
        {
            return true;
        }
    }

    // SIGTERM lets Xvfb remove its lock file and socket; Process.Kill would leave them behind.
    internal static void Terminate(Process p)
    {
        if (p.HasExited)
        {
            return;
        }
        kill(p.Id, 15);
        if (!p.WaitForExit(5000))
        {
            p.Kill();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            string f = Path.Combine(dir, name);
            if (File.Exists(f))
            {
                return f;
            }
        }
        return null;
    }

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

    public void Dispose()
    {
        if (_server is not null)
        {
            Terminate(_server);
            _server.Dispose();
        }
    }
}
