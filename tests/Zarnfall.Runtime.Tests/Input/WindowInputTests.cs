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
}
