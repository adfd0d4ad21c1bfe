using System.Diagnostics;

namespace Zarnfall.Bench;

/// <summary>Runs the game itself (its built assembly beside the bench's) in a child process and returns what it printed.</summary>
internal static class GameProcess
{
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Zarnfall.dll");

    /// <summary>The child's standard output and its wall time; null output when it failed or timed out.</summary>
    public static (string? Output, double Seconds) Run(string? display, TimeSpan limit, params string[] args)
    {
        string data = Directory.CreateTempSubdirectory("zarnfall-bench").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Assembly);
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            if (display is not null)
            {
                psi.Environment["DISPLAY"] = display;
            }
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                p.Kill(true);
                return (null, sw.Elapsed.TotalSeconds);
            }
            p.WaitForExit();
            _ = stderr.Result;
            return (p.ExitCode == 0 ? stdout.Result : null, sw.Elapsed.TotalSeconds);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
