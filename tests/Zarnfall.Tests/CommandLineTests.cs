namespace Zarnfall.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "whole number")]
    [InlineData(new[] { "--scene", "7" }, "whole number")]
    public void Bad_options_are_reported(string[] args, string fragment)
    {
        var c = CommandLine.Parse(args);
        Assert.Contains(fragment, c.Error);
    }

    [Fact]
    public void Good_options_are_read()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--scene", "2", "--seed", "-5", "--data-dir", "/tmp/x" });
        Assert.Null(c.Error);
        Assert.True(c.Headless);
        Assert.Equal(120, c.Frames);
        Assert.Equal(2, c.Scene);
        Assert.Equal(-5, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
    }
}
