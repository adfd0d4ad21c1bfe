/*
 * Fails when the runtime's assembly references one named exactly "Zarnfall", which would tie it to
 * the game.
 */
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Tests.Hosting;

public class ArchitectureTests
{
    [Fact]
    public void The_runtime_knows_nothing_of_the_game()
    {
        var refs = typeof(RuntimeContext).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain("Zarnfall", refs);
    }
}
