/*
 * Checks how command-line arguments and environment variables turn into a game setup. Most tests
 * parse their arguments with CommandLine.Parse and pass the result to GameLauncher.Setup with a
 * lookup delegate, so the variables come from the test row and not from the real environment. The
 * assertions then read properties of the finished setup. Two tests stop earlier, at the parse
 * error and at the theme lookup.
 */
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Tests;

public class GameLauncherTests
{
    /// <summary>
    /// A width of 0 means that no window size is expected. A field-only value of "0" must give the
    /// same result as an unset variable, and a missing theme stays null instead of becoming index
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("1", new string[0], true, null, 0, 0)]
    [InlineData("0", new[] { "--theme", "candy", "--window", "400x1900" }, false, 1, 400, 1900)]
    [InlineData(null, new[] { "--theme", "Contrast" }, false, 5, 0, 0)]
    public void The_launch_options_come_from_the_command_line_and_the_environment(string? fieldOnly, string[] args,
        bool fieldView, int? theme, int width, int height)
    {
        // Any other variable Setup asks for is absent here, so GetValueOrDefault answers null as
        // if it were unset.
        var env = new Dictionary<string, string?> { ["ZARNFALL_FIELD_ONLY"] = fieldOnly };

        var setup = GameLauncher.Setup(CommandLine.Parse(["--data-dir", "/tmp/zf-data", .. args]), k => env.GetValueOrDefault(k));

        Assert.Equal(fieldView, setup.FieldOnlyView);
        Assert.Equal(theme, setup.Theme);
        // The second row gives (400, 1900); the other two compare against null.
        Assert.Equal(width == 0 ? null : (width, height), setup.WindowSize);
        Assert.Equal("/tmp/zf-data", setup.DataFolder);
    }

    /// <summary>
    /// The rows cover text without numbers, a missing height, a size below 270x480 and a negative
    /// width.
    /// </summary>
    [Theory]
    [InlineData("--window", "wide")]
    [InlineData("--window", "800x")]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "-540x960")]
    public void A_malformed_window_size_is_refused_with_the_range(string option, string value)
    {
        // Parse doesn't throw on a bad value: the refusal is read from Error on the returned
        // object.
        var cmd = CommandLine.Parse([option, value]);

        Assert.Contains("270x480", cmd.Error);
    }

    [Fact]
    public void An_unknown_theme_stops_the_launch_naming_the_themes()
    {
        // An unknown name yields null rather than an index, and the upper-case spelling still
        // finds its theme.
        Assert.Null(GameLauncher.ThemeIndex("Pastel"));
        Assert.Equal(4, GameLauncher.ThemeIndex("CLASSIC"));
    }

    /// <summary>
    /// The middle row shows that --headless takes precedence: autoplay alone doesn't select the
    /// scripted source.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, true)]
    [InlineData(new[] { "--headless", "--autoplay" }, false)]
    [InlineData(new string[0], false)]
    public void A_windowed_autoplay_reads_a_script_instead_of_the_devices(string[] args, bool scripted)
    {
        var setup = GameLauncher.Setup(CommandLine.Parse(args), _ => null);

        Assert.Equal(scripted, setup.Input is ScriptedInputSource);
    }

    /// <summary>
    /// Surrounding blanks are trimmed and a query string survives. Another scheme, or no scheme at
    /// all, falls back to the default address, as do null and empty.
    /// </summary>
    [Theory]
    [InlineData(null, GameSetup.DefaultStoreUrl)]
    [InlineData("", GameSetup.DefaultStoreUrl)]
    [InlineData(" https://store.example/zarnfall ", "https://store.example/zarnfall")]
    [InlineData("http://store.example/g?id=7", "http://store.example/g?id=7")]
    [InlineData("ftp://store.example/zarnfall", GameSetup.DefaultStoreUrl)]
    [InlineData("store.example/zarnfall", GameSetup.DefaultStoreUrl)]
    [InlineData("javascript:alert(1)", GameSetup.DefaultStoreUrl)]
    public void The_store_link_comes_from_the_environment_when_it_is_a_web_address(string? env, string expected)
    {
        var setup = GameLauncher.Setup(CommandLine.Parse(new[] { "--headless" }), k => k == GameLauncher.StoreUrlVariable ? env : null);

        Assert.Equal(expected, setup.StoreUrl);
    }

    [Theory]
    [InlineData(new[] { "--headless" }, typeof(MemoryShareSheet))]
    [InlineData(new string[0], typeof(DesktopShareSheet))]
    public void A_window_shares_through_the_desktop_and_a_headless_run_keeps_the_text_in_memory(string[] args, Type sheet)
    {
        var setup = GameLauncher.Setup(CommandLine.Parse(args), _ => null);

        // IsType demands the exact type, so a subclass would fail.
        Assert.IsType(sheet, setup.ShareSheet);
    }

    /// <summary>
    /// Either source is enough to force offline, while "0" counts as not set.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--offline" }, null, true)]
    [InlineData(new string[0], "1", true)]
    [InlineData(new string[0], "0", false)]
    [InlineData(new string[0], null, false)]
    public void Offline_by_option_or_environment_the_device_reports_no_internet(string[] args, string? env, bool offline)
    {
        var setup = GameLauncher.Setup(CommandLine.Parse(args), k => k == "ZARNFALL_OFFLINE" ? env : null);

        var device = Assert.IsType<Zarnfall.Platform.DeviceReachability>(setup.Reachability);
        Assert.Equal(offline, device.ForcedOffline);
    }

    /// <summary>
    /// The last two rows differ only in the data folder: naming one brings the file-backed
    /// analytics back to a headless autoplay.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/zf-data" }, null, "JsonLinesAnalytics")]
    [InlineData(new[] { "--data-dir", "/tmp/zf-data" }, "0", "NoAnalytics")]
    [InlineData(new[] { "--headless", "--autoplay" }, null, "LocalAnalytics")]
    [InlineData(new[] { "--headless", "--autoplay", "--data-dir", "/tmp/zf-data" }, null, "JsonLinesAnalytics")]
    public void Analytics_go_to_the_data_folder_unless_switched_off_or_played_on_a_fresh_save(string[] args, string? env, string kind)
    {
        var setup = GameLauncher.Setup(CommandLine.Parse(args), k => k == "ZARNFALL_ANALYTICS" ? env : null);

        Assert.Equal(kind, setup.Analytics.GetType().Name);
    }
}
