/*
 * Forces garbage collection before reading the process's memory figures, so the heap size reflects
 * surviving objects, and formats them as text.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zarnfall.Autoplay;

/// <summary>Managed heap after a full collection, the process's working set and the collection counts.</summary>
internal readonly record struct MemorySample(long HeapBytes, long WorkingSetBytes, int Gen0, int Gen1, int Gen2)
{
    public static MemorySample Take()
    {
        // The first pass queues unreachable finalizable objects, the wait runs their finalizers,
        // and the second pass reclaims them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        // The counts include the collections forced here, so each sample itself raises them.
        return new MemorySample(GC.GetTotalMemory(true), self.WorkingSet64,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>
    /// Binary megabytes: 1572864 bytes gives "1.50 MB".
    /// </summary>
    public static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:F2} MB");

    public override string ToString()
        => $"managed heap {Megabytes(HeapBytes)}, working set {Megabytes(WorkingSetBytes)}, collections gen0 {Gen0} gen1 {Gen1} gen2 {Gen2}";
}
