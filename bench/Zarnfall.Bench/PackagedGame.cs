using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zarnfall.Bench;

/// <summary>
/// The game as a player runs it: the release package's program (self-contained, precompiled, trimmed),
/// published from this source tree once per bench run, or the one ZARNFALL_BENCH_GAME names (an
/// unpacked package). Start-up, memory and cold speed are measured on it, not on the build the
/// bench itself runs from.
/// </summary>
internal static class PackagedGame
{
    public const string Variable = "ZARNFALL_BENCH_GAME";

    private static readonly Lazy<(string? Path, string Note)> Published = new(Publish);

    /// <summary>The packaged program, or null with why in <paramref name="note"/>.</summary>
    public static string? Executable(out string note)
    {
        (string? path, note) = Published.Value;
        return path;
    }

    private static (string?, string) Publish()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
        {
            return File.Exists(given) ? (given, $"packaged game {given}") : (null, $"{Variable}={given} does not exist");
        }
        string? root = RepositoryRoot();
        if (root is null)
        {
            return (null, "no source tree above the bench to publish the game from");
        }
        string rid = RuntimeInformation.RuntimeIdentifier;
        string folder = Path.Combine(AppContext.BaseDirectory, "package", rid);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "Zarnfall", "Zarnfall.csproj"), "-c", "Release", "-r", rid,
            "-p:ZarnfallPackage=true", "-o", folder, "--nologo" })
        {
            psi.ArgumentList.Add(a);
        }
        Console.Error.WriteLine($"publishing the game package for {rid} into {folder} ...");
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Zarnfall.exe" : "Zarnfall");
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            return (null, $"publishing the package failed: {output.Trim()} {err.Result.Trim()}");
        }
        return (exe, $"packaged game published for {rid} in {sw.Elapsed.TotalSeconds:F0} s (self-contained{(OperatingSystem.IsLinux() ? ", compiled ahead of time" : ", ReadyToRun, trimmed")})");
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zarnfall.sln")))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
