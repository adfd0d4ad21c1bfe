namespace Zarnfall.Tests.Autoplay;

/// <summary>
/// Tests that compare the process's managed heap at two moments run alone: other tests running
/// beside them would move the heap and make the comparison meaningless on a busy machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasuringCollection
{
    public const string Name = "Memory measuring";
}
