/*
 * Starts the game's assembly under dotnet, collects both output streams while it runs, and lets
 * tests wait for it, signal it or kill it. Start returns at once, whereas Run also waits for the
 * end. The output callbacks and the reading properties share two string builders, each guarded by
 * a lock on itself. The caller disposes the object, which also ends a child that is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Zarnfall.Tests.Launcher;

/// <summary>The game's executable run as a child process, as a player or a script starts it.</summary>
internal sealed partial class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private GameProcess(IEnumerable<string> args, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zarnfall.dll"));
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The child must not inherit the test machine's display. This has to come before the loop
        // below, which may set one on purpose.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            psi.Environment[k] = v;
        }
        _process = new Process { StartInfo = psi };
        // Handlers are attached before reading begins, so no early line is missed.
        _process.OutputDataReceived += (_, e) => Append(_out, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_err, e.Data);
        _process.Start();
        // Both pipes are drained in the background; otherwise a child that fills one would block
        // on writing.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Stdout
    {
        get
        {
            lock (_out)
            {
                return _out.ToString();
            }
        }
    }

    public string Stderr
    {
        get
        {
            lock (_err)
            {
                return _err.ToString();
            }
        }
    }

    /// <summary>
    /// Process throws if this is read before the child has ended, so wait first.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    public static GameProcess Start(IEnumerable<string> args, IDictionary<string, string?>? env = null) => new(args, env);

    /// <summary>Runs to the end; kills it and throws after <paramref name="seconds"/>.</summary>
    public static GameProcess Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int seconds = 60)
    {
        var p = new GameProcess(args, env);
        p.WaitForExit(seconds);
        return p;
    }

    public void WaitForExit(int seconds)
    {
        // The overload takes milliseconds: the default 60 becomes 60000.
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(true);
            throw new TimeoutException($"the game did not end within {seconds} s; stderr: {Stderr}");
        }
        // The timed wait can return before the last output callbacks have run. This overload also
        // waits for the end of both streams, so Stdout and Stderr are complete afterwards.
        _process.WaitForExit();
    }

    /// <summary>Sends a POSIX signal, as kill(1) does.</summary>
    public void Signal(int signal)
    {
        // kill returns 0 on success; the error number is available only because the import sets
        // SetLastError.
        if (Kill(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    public void Dispose()
    {
        // Kill(true) takes the child's descendants down too.
        if (!_process.HasExited)
        {
            _process.Kill(true);
        }
        _process.Dispose();
    }

    private static void Append(StringBuilder sb, string? line)
    {
        // A null line marks the end of the stream, not an empty line.
        if (line is null)
        {
            return;
        }
        lock (sb)
        {
            sb.AppendLine(line);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
