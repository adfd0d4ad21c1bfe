/*
 * Checks that the replay state hash equals the hash of a readable text of the same state, and that
 * taking it allocates nothing. An autoplayed game is stepped in three blocks of 600 frames, and
 * after each block Text rebuilds the state from the snapshot and the sorted global values for
 * comparison. The allocation check comes last, so the hash code has already run three times when
 * it is measured.
 */
using System.Globalization;
using System.Text;
using Zarnfall.Autoplay;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Replays;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Tests.Replays;

public sealed class ReplayStateTests
{
    /// <summary>The state as text: the objects, then one "key = value" line per game value in key order.</summary>
    private static string Text(RuntimeContext ctx)
    {
        var sb = new StringBuilder(StateSnapshot.Describe(ctx));
        foreach (var (key, v) in Util_GlobalValues.gValues.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // Invariant formatting keeps the text, and so its hash, the same under any machine
            // locale.
            sb.Append(key).Append(" = ").Append(v.value switch
            {
                null => "null",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                string s => s,
                var other => other.GetType().Name,
            }).Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void The_state_hash_is_the_hash_of_the_state_text_and_taking_it_allocates_nothing()
    {
        using var game = new TestGame(seed: 5, draw: false);
        var ctx = game.Host.Context;
        ctx.AddSystem(new AutoPlayer(ctx, InputSystem.Scripted(ctx)!, 5));
        game.RegisterScenes();
        game.Host.LoadScene(GameScenes.Preloader);
        for (int second = 0; second < 30; second += 10)
        {
            game.Host.StepFrames(600);
            ctx.MakeCurrent();
            string text = Text(ctx);
            Assert.Equal(StateSnapshot.Hash(text), ReplayState.Hash(ctx).ToString("x16", CultureInfo.InvariantCulture));
        }

        // A collection first: what the runtime caches only weakly must not be built again.
        GC.Collect();
        // The counter covers this thread only, so work on other threads cannot fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            ReplayState.Hash(ctx);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
