using System.Runtime.InteropServices;

namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// Hands memory freed after loading back to the system (Linux, glibc): the workers that draw the fonts
/// and the atlas leave their pixels' pages in the allocator's arenas once the GPU has copies.
/// </summary>
internal static partial class NativeHeap
{
    public static void TrimAfterLoading()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc (musl has no such call): nothing to hand back.
            }
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
