/*
 * Walks the assembly references outward from the backend, then reads its deps.json, to prove that
 * raylib is reachable neither through project code nor as a package.
 */
using System.Reflection;

namespace Zarnfall.Backend.Tests;

public sealed class ServerDependencyTests
{
    [Fact]
    public void The_server_replays_games_without_any_window_library_among_its_dependencies()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var todo = new Stack<Assembly>([typeof(WorkerReplayVerifier).Assembly]);
        while (todo.TryPop(out var assembly))
        {
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                // The set stops a second visit, so reference cycles end. Names outside Zarnfall
                // are recorded but not loaded, so their own references go unseen here.
                if (name.Name is string n && seen.Add(n) && n.StartsWith("Zarnfall", StringComparison.Ordinal))
                {
                    todo.Push(Assembly.Load(name));
                }
            }
        }

        // Guards against an empty pass: the walk must really have reached the game code.
        Assert.Contains("Zarnfall.Game", seen);
        Assert.DoesNotContain(seen, n => n.Contains("raylib", StringComparison.OrdinalIgnoreCase));

        // The dependency list the build writes for the server, packages included.
        string deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Zarnfall.Backend.deps.json"));
        Assert.DoesNotContain("raylib", deps, StringComparison.OrdinalIgnoreCase);
    }
}
