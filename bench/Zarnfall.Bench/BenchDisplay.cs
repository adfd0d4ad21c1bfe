using System.Diagnostics;

namespace Zarnfall.Bench;

/// <summary>The session's X display, or a private Xvfb for the duration of a benchmark.</summary>
internal sealed class BenchDisplay : IDisposable
{
    private Process? _server;

    private BenchDisplay()
    {
    }

    public string? Name { get; private set; }

    public string Reason { get; private set; } = "";

    public static BenchDisplay Open()
    {
        var d = new BenchDisplay();
        string? env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env))
        {
            d.Name = env;
            return d;
        }
        for (int n = 141; n < 180 && d.Name is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }
            Process? p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb", new[] { $":{n}", "-screen", "0", "1280x2048x24", "-nolisten", "tcp" })
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
            }
            catch (Exception)
            {
                d.Reason = "no DISPLAY and no Xvfb (apt-get install xvfb)";
                return d;
            }
            for (int i = 0; i < 200 && p is { HasExited: false }; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    d.Name = $":{n}";
                    d._server = p;
                    break;
                }
                Thread.Sleep(50);
            }
            if (d.Name is null && p is not null)
            {
                Terminate(p);
            }
        }
        if (d.Name is null && d.Reason.Length == 0)
        {
            d.Reason = "Xvfb did not start";
        }
        return d;
    }

    public void Dispose()
    {
        if (_server is not null)
        {
            Terminate(_server);
            _server.Dispose();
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
}
