using System.Globalization;
using System.Text;
using Xunit.Abstractions;
using Zarnfall.Autoplay;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Tests.Autoplay;

/// <summary>
/// Pins a seeded headless run started in each scene, played by the autoplay player, to the hash of the
/// state it ends in (every object, its place and components, and the game's values). A change of
/// behaviour changes the hash. When the change is deliberate, put the new hash in <see cref="Runs"/> in
/// the same commit and say why in the commit message; when it is not, the change is a fault.
/// </summary>
public sealed class StateHashTests
{
    private const int Seed = 5;
    private const int Frames = 20 * 60;

    private readonly ITestOutputHelper _out;

    public StateHashTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, string> Runs => new()
    {
        { GameScenes.Preloader, "6ae766e7a0bb4b59" },
        { GameScenes.Menu, "96d82185e9aa1368" },
        { GameScenes.Game, "b594f55422734bb9" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_seeded_run_from_each_scene_ends_in_its_known_state(int scene, string expected)
    {
        string state = Run(scene);
        string hash = StateSnapshot.Hash(state);

        if (hash != expected)
        {
            string file = Path.Combine(Path.GetTempPath(), $"zarnfall-state-scene{scene}.txt");
            File.WriteAllText(file, state);
            _out.WriteLine(state);
            Assert.Fail($"Scene {scene}: the seeded run now ends in state {hash}, not {expected} (the state is in {file}). "
                + "If behaviour changed on purpose, put the new hash in StateHashTests.Runs in the same commit and give the reason in its message.");
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_seeded_run_that_skips_the_draw_pass_ends_in_the_same_state(int scene, string expected)
    {
        // Headless autoplay and soak runs draw nothing; nothing the game decides may hang on drawing.
        Assert.Equal(expected, StateSnapshot.Hash(Run(scene, draw: false)));
    }

    [Fact]
    public void The_same_seed_gives_the_same_state_and_another_seed_another()
    {
        Assert.Equal(Run(GameScenes.Game), Run(GameScenes.Game));
        Assert.NotEqual(StateSnapshot.Hash(Run(GameScenes.Game)), StateSnapshot.Hash(Run(GameScenes.Game, Seed + 1)));
    }

    private static string Run(int scene, int seed = Seed, bool draw = true)
    {
        using var game = new TestGame(seed: seed, draw: draw);
        var ctx = game.Host.Context;
        ctx.AddSystem(new AutoPlayer(ctx, InputSystem.Scripted(ctx)!, seed));
        game.RegisterScenes();
        game.Host.LoadScene(scene);
        game.Host.StepFrames(Frames);
        ctx.MakeCurrent();
        var sb = new StringBuilder(StateSnapshot.Describe(ctx));
        foreach (var (key, v) in Util_GlobalValues.gValues.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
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
}
