using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend;

/// <summary>
/// Verifies replays in worker processes (this binary in "verify-replay" mode), a few at a time: a
/// bounded queue waits for a free worker, each player may have only so many games waiting, and each
/// worker runs under a CPU-time limit, a heap limit and a wall-clock timeout.
/// </summary>
public sealed class WorkerReplayVerifier : IReplayVerifier, IDisposable
{
    private readonly VerifySettings _settings;
    private readonly SemaphoreSlim _workers;
    private readonly ConcurrentDictionary<string, int> _perPlayer = new(StringComparer.Ordinal);
    private int _queued;

    public WorkerReplayVerifier(VerifySettings settings)
    {
        _settings = settings;
        _workers = new SemaphoreSlim(settings.Workers, settings.Workers);
    }

    /// <summary>Replays that ran in a worker so far (for the bench and tests).</summary>
    public int WorkersRun => _workersRun;

    private int _workersRun;

    public ReplayVerdict Verify(ReplayClaim claim)
    {
        // The unpacked size a replay claims is in its header: a bomb is refused before any worker starts.
        if (claim.Replay.Length >= 9 && BinaryPrimitives.ReadInt32LittleEndian(claim.Replay.AsSpan(5, 4)) is var unpacked && unpacked > _settings.MaxUnpackedBytes)
        {
            return ReplayVerdict.Refused($"The replay unpacks to {unpacked} bytes, more than the {_settings.MaxUnpackedBytes} a game's replay may.");
        }

        int mine = _perPlayer.AddOrUpdate(claim.PlayerId, 1, (_, n) => n + 1);
        try
        {
            if (mine > _settings.PerPlayer)
            {
                return ReplayVerdict.Busy("A game of yours is being verified; send the next when it is done.", TimeSpan.FromSeconds(5));
            }

            // Counted in before the check and out in the finally: a claim turned away frees its place too.
            try
            {
                if (Interlocked.Increment(ref _queued) > _settings.Workers + _settings.QueueLength)
                {
                    return ReplayVerdict.Busy("The server is busy verifying games; try again shortly.", TimeSpan.FromSeconds(10));
                }

                if (!_workers.Wait(_settings.QueueWait))
                {
                    return ReplayVerdict.Busy("The server is busy verifying games; try again shortly.", TimeSpan.FromSeconds(10));
                }

                try
                {
                    Interlocked.Increment(ref _workersRun);
                    return RunWorker(claim);
                }
                finally
                {
                    _workers.Release();
                }
            }
            finally
            {
                Interlocked.Decrement(ref _queued);
            }
        }
        finally
        {
            _perPlayer.AddOrUpdate(claim.PlayerId, 0, (_, n) => n - 1);
        }
    }

    private ReplayVerdict RunWorker(ReplayClaim claim)
    {
        var start = WorkerStart();
        start.ArgumentList.Add(VerifyWorker.Command);
        start.ArgumentList.Add(_settings.CpuSeconds.ToString(CultureInfo.InvariantCulture));
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ((long)_settings.MemoryMegabytes * 1024 * 1024).ToString("X", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_TieredPGO"] = "0";
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("ZARNFALL_BACKEND_", StringComparison.Ordinal)).ToList())
        {
            // The worker needs no setting of the server, least of all its secrets.
            start.Environment.Remove(key);
        }

        using var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return ReplayVerdict.Busy("The server cannot start a verification right now.", TimeSpan.FromSeconds(30));
        }

        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        try
        {
            var request = new JsonObject
            {
                ["seed"] = claim.Seed,
                ["replay"] = Convert.ToBase64String(claim.Replay),
                ["continues"] = claim.Continues is { } c ? Convert.ToBase64String(c) : null,
            };
            process.StandardInput.Write(request.ToJsonString());
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // The worker died before reading its claim; its exit says why.
        }

        bool exited = process.WaitForExit(_settings.WallTimeout);
        if (!exited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return OverCpu();
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            // SIGXCPU is the CPU limit (the kernel sends it at the soft limit, and it ends the worker). A SIGKILL
            // this verifier did not send came from outside (the OOM killer, an operator): no verdict on the
            // game, which may be sent again. Anything else: out of memory or a fault of the replay.
            return process.ExitCode switch
            {
                128 + 24 => OverCpu(),
                128 + 9 => ReplayVerdict.Busy("The verification of this game was stopped before it finished; send it again shortly.", TimeSpan.FromSeconds(30)),
                _ => ReplayVerdict.Refused("The replay could not be played within the memory a game may use."),
            };
        }

        var line = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        try
        {
            return line != null && JsonNode.Parse(line) is JsonObject o ? VerifyWorker.FromJson(o) : ReplayVerdict.Refused("The replay could not be played.");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            _ = stderr;
            return ReplayVerdict.Refused("The replay could not be played.");
        }
    }

    private ReplayVerdict OverCpu() =>
        ReplayVerdict.Refused($"The replay needs more computing than a game may (over {_settings.CpuSeconds} s of CPU time).");

    /// <summary>
    /// This server's own binary: its apphost beside the assembly when there is one, else the running
    /// program when it is not the dotnet host (a single-file server), else the dotnet host with the assembly.
    /// </summary>
    private static ProcessStartInfo WorkerStart()
    {
        string name = typeof(VerifyWorker).Assembly.GetName().Name!;
        string apphost = Path.Combine(AppContext.BaseDirectory, name + (OperatingSystem.IsWindows() ? ".exe" : ""));
        if (File.Exists(apphost))
        {
            return new ProcessStartInfo(apphost);
        }

        string? self = Environment.ProcessPath;
        if (self is not null && !Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return new ProcessStartInfo(self);
        }

        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : self ?? "dotnet";
        var start = new ProcessStartInfo(dotnet);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, name + ".dll"));
        return start;
    }

    public void Dispose() => _workers.Dispose();
}

/// <summary>The verifier's limits (server settings).</summary>
public sealed record VerifySettings
{
    /// <summary>Replays verified at once, each in its own worker process.</summary>
    public int Workers { get; init; } = 2;

    /// <summary>Replays that may wait for a worker; more are refused with 429.</summary>
    public int QueueLength { get; init; } = 16;

    /// <summary>Games of one player being verified or waiting at once.</summary>
    public int PerPlayer { get; init; } = 1;

    /// <summary>CPU seconds one replay may take (its worker's start-up included).</summary>
    public int CpuSeconds { get; init; } = 30;

    /// <summary>Managed heap a worker may use.</summary>
    public int MemoryMegabytes { get; init; } = 512;

    /// <summary>Largest size a replay may unpack to.</summary>
    public int MaxUnpackedBytes { get; init; } = 4 * 1024 * 1024;

    public TimeSpan QueueWait { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A worker still running after this much wall time is killed.</summary>
    public TimeSpan WallTimeout => TimeSpan.FromSeconds(CpuSeconds * 2 + 10);
}
