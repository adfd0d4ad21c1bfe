using Zarnfall.Runtime.Tests.Display;

namespace Zarnfall.Runtime.Tests.Input;

/// <summary>The real window's input source, driven by raylib's event injection in a probe process.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowInputTests
{
    private readonly XvfbFixture _display;

    public WindowInputTests(XvfbFixture display) => _display = display;

    [SkippableFact]
    public void A_click_in_the_window_presses_the_demo_button_once_and_a_key_tap_is_seen_once()
    {
        Skip.IfNot(_display.Available, _display.Reason);
        var (exit, output) = _display.RunProbe("--scene", "input", "--frames", "16");
        Assert.True(exit == 0, output);
        Assert.Contains("clicks=1 downs=1 keys=1", output);
    }

    [SkippableFact]
    public void Real_clicks_of_no_length_two_milliseconds_and_two_in_a_millisecond_press_the_button_and_a_one_frame_drag_drags()
    {
        Skip.IfNot(_display.Available, _display.Reason);
        Skip.IfNot(HasXdotool(), "xdotool is not installed (apt-get install xdotool)");
        var (exit, output) = _display.RunProbe("--scene", "taps", "--frames", "240");
        Assert.True(exit == 0, output);
        // One zero-length click, one 2 ms press, two clicks a millisecond apart: four clicks; the drag
        // adds a fifth press and moves the held pointer 100 pixels.
        Assert.Contains("clicks=4 ", output);
        Assert.Contains("taps: finished=True downs=5 ups=5 dragged=100 failure=none", output);
    }

    private static bool HasXdotool()
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));
}
