/*
 * Turns the bench's command line into work and an exit code. A child flag in first place hands the
 * process to one measurement's child side, whose result becomes the exit code. Otherwise the
 * arguments are names, looked up in a table of functions that each run a benchmark and return its
 * report for printing. The flags are tested first because the lookup would reject them as unknown
 * names.
 */
namespace Zarnfall.Bench;

/// <summary>Runs the named benchmarks (all when none is named) and prints their reports.</summary>
public static class BenchRunner
{
    /// <summary>
    /// Lookup ignores case. A new entry also joins the run without names unless its key is added to
    /// the exclusions in Run.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> Benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["frameloop"] = FrameLoopBench.Run,
        ["tween"] = TweenBench.Run,
        ["render"] = RenderBench.Run,
        ["field"] = FieldBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["gamestep"] = GameStepBench.Run,
        ["allocations"] = AllocationBench.Run,
        ["simulation"] = SimulationBench.Run,
        ["startup"] = StartupBench.Run,
        ["memory"] = MemoryBench.Run,
        ["backend"] = BackendBench.Run,
        ["drift"] = GoalsBench.Drift,
        ["bytes"] = GoalsBench.Bytes,
        ["goals"] = GoalsBench.Run,
        ["package"] = GoalsBench.Package,
        ["cold"] = GoalsBench.Cold,
        ["fixedstep"] = GoalsBench.FixedStep,
    };

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == BareWindow.ChildFlag)
        {
            return BareWindow.RunChild(args[1..]);
        }
        if (args.Length > 0 && args[0] == RenderRatio.ChildFlag)
        {
            return RenderRatio.RunChild(args[1..]);
        }
        if (args.Length > 0 && args[0] == GoalsBench.WarmChildFlag)
        {
            return GoalsBench.RunWarmChild();
        }
        if (args.Length > 0 && args[0] == GameStepBench.ChildFlag)
        {
            return GameStepBench.RunChild();
        }
        if (args.Length > 0 && args[0] == BackendBench.ServerChildFlag)
        {
            return BackendBench.RunServerChild(args[1..]);
        }

        // Set before any benchmark starts, then removed from the names, so "--full" alone still
        // selects the default set.
        BackendBench.Full = args.Contains("--full");
        args = args.Where(a => a != "--full").ToArray();
        // The goals run the others' measurements again; all means every bench but them.
        var names = args.Length == 0 ? Benches.Keys.Where(k => k is not "goals" and not "drift" and not "bytes" and not "package" and not "cold" and not "fixedstep").ToList() : args.ToList();
        foreach (var n in names)
        {
            // Names are checked only when reached: "tween nope field" prints tween's report, then
            // returns 2 without running field.
            if (!Benches.TryGetValue(n, out var bench))
            {
                Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", Benches.Keys)}");
                return 2;
            }
            Console.WriteLine(bench());
        }
        return 0;
    }
}
