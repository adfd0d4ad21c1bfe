using System.Diagnostics;

namespace Zarnfall.TestSupport;

/// <summary>
/// An X display for window tests and benchmarks: the session's own when DISPLAY is set, otherwise a private
/// Xvfb started on a free display number and stopped on <see cref="Dispose"/>. <see cref="Reason"/> says
/// why there is none.
/// </summary>
public sealed class Xvfb : IDisposable
{
    private Process? _server;

    private Xvfb()
    {
    }

    /// <summary>The display to use (":93"), or null when none can be had.</summary>
    public string? Display { get; private set; }

    /// <summary>Why <see cref="Display"/> is null (empty when there is one).</summary>
    public string Reason { get; private set; } = "";

    public bool Available => Display is not null;

    /// <summary>
    /// The session's display, or a new Xvfb on the first free number in [<paramref name="first"/>,
    /// <paramref name="last"/>); separate callers use separate ranges so that parallel runs do not race.
    /// </summary>
    public static Xvfb Start(int first, int last)
    {
        var x = new Xvfb();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            x.Display = display;
            return x;
        }
        if (!OperatingSystem.IsLinux())
        {
            x.Reason = "window tests need an X display (DISPLAY is not set)";
            return x;
        }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            x.Reason = "no DISPLAY and no Xvfb on PATH: install it (apt-get install xvfb) to run the window tests";
            return x;
        }
        for (int n = first; n < last && x.Display is null; n++)
        {
            if (!DisplayInUse(n))
            {
                x.TryStart(xvfb, n);
            }
        }
        if (x.Display is null)
        {
            x.Reason = "Xvfb did not start on any free display number";
        }
        return x;
    }

    private void TryStart(string xvfb, int n)
    {
        var psi = new ProcessStartInfo(xvfb, new[] { $":{n}", "-screen", "0", "1280x2048x24", "-nolisten", "tcp" })
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return;
        }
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
                p.Dispose();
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
    public static bool DisplayInUse(int n)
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
    private static void Terminate(Process p)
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

    public void Dispose()
    {
        if (_server is not null)
        {
            Terminate(_server);
            _server.Dispose();
            _server = null;
        }
    }
}
