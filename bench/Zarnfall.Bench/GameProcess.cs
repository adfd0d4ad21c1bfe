using System.Diagnostics;
using System.Globalization;

namespace Zarnfall.Bench;

/// <summary>Runs the game itself (its built assembly beside the bench's) in a child process and returns what it printed.</summary>
internal static class GameProcess
{
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Zarnfall.dll");

    /// <summary>The child's standard output and its wall time; null output when it failed or timed out.</summary>
    public static (string? Output, double Seconds) Run(string? display, TimeSpan limit, params string[] args)
    {
        var r = Start(Assembly, display, limit, args, data: true);
        return (r.ExitCode == 0 ? r.Output : null, r.Seconds);
    }

    /// <summary>As <see cref="Run"/>, keeping the output whatever the exit code (a soak exits 1 when it fails its own check).</summary>
    public static (string? Output, double Seconds) RunAnyExit(string? display, TimeSpan limit, params string[] args)
    {
        var r = Start(Assembly, display, limit, args, data: true);
        return (r.ExitCode is null ? null : r.Output, r.Seconds);
    }

    /// <summary>A child's output, exit code (null: timed out), wall time and peak resident set (the kernel's high-water mark, in MB).</summary>
    public sealed record Child(string Output, int? ExitCode, double Seconds, double PeakRssMegabytes);

    /// <summary>Runs <paramref name="assembly"/> under dotnet, sampling its peak resident set while it runs.</summary>
    /// <remarks>
    /// An assembly (.dll) runs under dotnet; any other file is a program run as it is (the packaged game).
    /// <paramref name="environment"/> adds variables (a cache folder shared by a series of runs).
    /// </remarks>
    public static Child Start(string assembly, string? display, TimeSpan limit, IEnumerable<string> args, bool data,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string? folder = data ? Directory.CreateTempSubdirectory("zarnfall-bench").FullName : null;
        try
        {
            bool managed = assembly.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            var psi = new ProcessStartInfo(managed ? "dotnet" : assembly) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (managed)
            {
                psi.ArgumentList.Add(assembly);
            }
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            if (folder is not null)
            {
                psi.ArgumentList.Add("--data-dir");
                psi.ArgumentList.Add(folder);
            }
            if (display is not null)
            {
                psi.Environment["DISPLAY"] = display;
            }
            foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            {
                psi.Environment[name] = value;
            }
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            double peak = 0;
            while (!p.WaitForExit(20))
            {
                peak = Math.Max(peak, HighWaterMark(p.Id));
                if (sw.Elapsed > limit)
                {
                    p.Kill(true);
                    p.WaitForExit();
                    return new Child(stdout.Result, null, sw.Elapsed.TotalSeconds, peak);
                }
            }
            double seconds = sw.Elapsed.TotalSeconds;
            p.WaitForExit();
            _ = stderr.Result;
            return new Child(stdout.Result, p.ExitCode, seconds, peak);
        }
        finally
        {
            if (folder is not null)
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>VmHWM of a live process in MB (0 once it is gone).</summary>
    private static double HighWaterMark(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                    return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
