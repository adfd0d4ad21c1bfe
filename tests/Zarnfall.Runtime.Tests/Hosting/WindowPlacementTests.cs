/*
 * Checks where a saved window rectangle is put back when the screens may have changed since. Cases
 * lists the screens, the saved rectangle and the expected one, and one test runs them all; the
 * second covers having no screen at all. Rectangles are x, y, width, height.
 */
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Tests.Hosting;

public class WindowPlacementTests
{
    private static readonly WindowRect Main = new(0, 0, 1920, 1080);
    private static readonly WindowRect RightOfMain = new(1920, 0, 2560, 1440);

    /// <summary>
    /// Pulled in: 1700 + 540 passes 1920, so x becomes 1380. Across two screens: 120 pixels of
    /// width lie on the first and 420 on the second, so x becomes 1920. Centred: (1920 - 540) / 2 =
    /// 690 and (1080 - 960) / 2 = 60. The last case lists the right-hand screen first, so that one
    /// is used.
    /// </summary>
    public static TheoryData<string, WindowRect[], WindowRect, WindowRect> Cases() => new()
    {
        { "inside its screen: as it was", new[] { Main }, new(100, 50, 540, 960), new(100, 50, 540, 960) },
        { "on the second screen: stays there", new[] { Main, RightOfMain }, new(2500, 200, 540, 960), new(2500, 200, 540, 960) },
        { "hanging off the right edge: pulled in", new[] { Main }, new(1700, 50, 540, 960), new(1380, 50, 540, 960) },
        { "above the top: title bar brought back", new[] { Main }, new(300, -200, 540, 960), new(300, 0, 540, 960) },
        { "across two screens: onto the one it covers most", new[] { Main, RightOfMain }, new(1800, 100, 540, 960), new(1920, 100, 540, 960) },
        { "taller than its screen: shrunk to fit", new[] { Main }, new(10, 10, 900, 1600), new(10, 0, 900, 1080) },
        { "on a screen unplugged since: centred on the first", new[] { Main }, new(2500, 200, 540, 960), new(690, 60, 540, 960) },
        { "far off every screen: centred on the first", new[] { RightOfMain, Main }, new(-9000, -9000, 540, 960), new(1920 + 1010, 240, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_opens_wholly_inside_a_screen_that_exists_now(string why, WindowRect[] screens, WindowRect saved, WindowRect expected)
    {
        var placed = WindowPlacement.Restore(saved, screens);
        Assert.True(placed == expected, $"{why}: {placed}");
        // The overlap equals the window's full area only when one single screen contains all of
        // it.
        Assert.Contains(screens, s => s.Overlap(placed!.Value) == (long)expected.Width * expected.Height);
    }

    [Fact]
    public void Without_any_screen_the_window_opens_where_the_desktop_puts_it()
        => Assert.Null(WindowPlacement.Restore(new WindowRect(0, 0, 540, 960), Array.Empty<WindowRect>()));
}
