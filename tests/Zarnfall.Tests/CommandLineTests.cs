/*
 * Feeds argument arrays to CommandLine.Parse and checks the object it returns. Parse reports a bad
 * option through Error instead of throwing, and Error stays null when the arguments are accepted,
 * so the tests of good options check that before the values.
 */
namespace Zarnfall.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The rows cover unknown names, missing or malformed values, and options that are valid alone
    /// but not together. For example, --minutes 2 is refused with --headless until --autoplay is
    /// added, and --soak rules out --smoke just as --headless does.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "whole number")]
    [InlineData(new[] { "--scene", "7" }, "whole number")]
    [InlineData(new[] { "--headless", "--autoplay", "--minutes", "0" }, "above 0")]
    [InlineData(new[] { "--headless", "--autoplay", "--minutes", "two" }, "above 0")]
    [InlineData(new[] { "--headless", "--minutes", "2" }, "goes with --autoplay")]
    [InlineData(new[] { "--headless", "--smoke", "shots" }, "needs a window")]
    [InlineData(new[] { "--resume" }, "add --autoplay")]
    [InlineData(new[] { "--headless", "--autoplay", "--resume" }, "needs --data-dir")]
    [InlineData(new[] { "--soak", "--smoke", "shots" }, "needs a window")]
    [InlineData(new[] { "--player" }, "needs a value")]
    [InlineData(new[] { "--player", "x" }, "at least 3")]
    [InlineData(new[] { "--player", "Evil\u202Etxt" }, "direction")]
    [InlineData(new[] { "--mode", "hard" }, "classic or challenge")]
    [InlineData(new[] { "--backend", "http://backend.example/" }, "plain http")]
    [InlineData(new[] { "--backend", "backend.example" }, "absolute")]
    [InlineData(new[] { "--backend-timeout", "0" }, "above 0")]
    public void Bad_options_are_reported(string[] args, string fragment)
    {
        var c = CommandLine.Parse(args);
        // Only a fragment is compared, so the wording around it may change. A null Error fails
        // here too, which catches a bad option that was accepted.
        Assert.Contains(fragment, c.Error);
    }

    [Fact]
    public void Good_options_are_read()
    {
        // The -5 after --seed must be taken as its value, although it starts with a dash like an
        // option.
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--scene", "2", "--seed", "-5", "--data-dir", "/tmp/x" });
        Assert.Null(c.Error);
        Assert.True(c.Headless);
        Assert.Equal(120, c.Frames);
        Assert.Equal(2, c.Scene);
        Assert.Equal(-5, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
    }

    [Fact]
    public void Challenge_options_are_read()
    {
        var c = CommandLine.Parse(new[] { "--mode", "challenge", "--backend", "https://backend.example/zf", "--backend-timeout", "2.5" });

        Assert.Null(c.Error);
        Assert.True(c.Challenge);
        Assert.Equal(new Uri("https://backend.example/zf"), c.Backend);
        Assert.Equal(2.5, c.BackendTimeout);
        // Naming the classic mode must leave the flag off, so the value is read and not just the
        // presence of --mode.
        Assert.False(CommandLine.Parse(new[] { "--mode", "classic" }).Challenge);
    }

    [Fact]
    public void The_player_option_keeps_the_trimmed_name()
    {
        // Outer spaces go but the inner one stays, so the name is trimmed and not split or
        // collapsed.
        var c = CommandLine.Parse(new[] { "--headless", "--autoplay", "--player", "  Robo Tester " });
        Assert.Null(c.Error);
        Assert.Equal("Robo Tester", c.Player);
    }

    [Fact]
    public void Autoplay_options_are_read()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "3", "--minutes", "0.5" });
        Assert.Null(c.Error);
        Assert.True(c.Headless && c.Autoplay);
        Assert.Equal(3, c.Seed);
        Assert.Equal(0.5, c.Minutes);

        // With --soak, --minutes is accepted without --autoplay, unlike the --headless row among
        // the bad options.
        var soak = CommandLine.Parse(new[] { "--soak", "--minutes", "5" });
        Assert.Null(soak.Error);
        Assert.True(soak.Soak);
        Assert.Equal(5, soak.Minutes);

        var smoke = CommandLine.Parse(new[] { "--smoke", "shots", "--startup-report" });
        Assert.Null(smoke.Error);
        Assert.Equal("shots", smoke.Smoke);
        Assert.True(smoke.StartupReport);
    }
}
