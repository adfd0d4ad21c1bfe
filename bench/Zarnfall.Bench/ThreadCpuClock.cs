using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zarnfall.Bench;

/// <summary>
/// The calling thread's own CPU time, in nanoseconds: unlike the wall clock it stops while the thread
/// waits for a core, so on a machine shared with other work two spans measured minutes apart stay
/// comparable. Linux only; elsewhere it falls back to the wall clock.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ThreadCpuTimeId = 3;

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    public static long Frequency => Available ? 1_000_000_000L : Stopwatch.Frequency;

    public static long Now()
    {
        if (!Available)
        {
            return Stopwatch.GetTimestamp();
        }
        clock_gettime(ThreadCpuTimeId, out var t);
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    private static bool Probe()
    {
        try
        {
            return clock_gettime(ThreadCpuTimeId, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
