/*
 * Runs a short soak into a string and checks the exit code, the memory and pool lines and the
 * verdict, in the collection that keeps other tests off the heap.
 */
using Zarnfall.Autoplay;

namespace Zarnfall.Tests.Autoplay;

[Collection(MemoryMeasuringCollection.Name)]
public class SoakRunTests
{
    [Fact]
    public void A_short_soak_reports_memory_pools_and_a_verdict()
    {
        var output = new StringWriter();

        int code = SoakRun.Run(TestGame.OfflineSetup(), 2, 0.3, output);

        string text = output.ToString();
        Assert.Equal(0, code);
        foreach (var part in new[] { "memory at start", "memory at end", "managed heap growth", "Tile pool 0 copies", "ball objects", "Soak passed" })
        {
            Assert.Contains(part, text);
        }
    }
}
