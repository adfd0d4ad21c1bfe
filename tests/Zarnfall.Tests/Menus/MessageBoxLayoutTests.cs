/*
 * Opens the message box at several window sizes and text lengths and measures the result in screen
 * units. The fixture builds the box first and the window is resized afterwards, so the layout has
 * to follow the new size before the card, its title and its message are compared.
 */
using System.Numerics;
using Zarnfall.Menus;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Menus;

public class MessageBoxLayoutTests
{
    [Theory]
    [InlineData(540, 960, "Connection Error", "Please connect to internet and try again.")]
    [InlineData(1600, 900, "Connection Error", "Please connect to internet and try again.")]
    [InlineData(540, 960, "Upgrade", "Cannon upgrades are locked in challenge mode.")]
    [InlineData(1600, 900, "Connecting Issue", "Not able to connect gameserver try again.")]
    [InlineData(720, 1600, "Store", "Not enough Challenge Zarn. Sign in to the games services to buy with Challenge Zarn, or play Classic for more.")]
    public void The_box_stands_centred_in_the_view_with_its_texts_inside(int width, int height, string title, string message)
    {
        using var f = new MessageBoxFixture();
        RenderSystem.Of(f.Game.Host.Context).SetWindowSize(width, height);

        f.Box.Show(title, message, null, "Retry", "Close");
        f.Settle();

        var card = Corners(f.Box.GameObject.Transform.Find("Card")!.GameObject.GetComponent<RectLayout>()!);
        // The card's middle may be two units off the view's middle on either axis, which leaves
        // room for rounding.
        var centre = (card.Min + card.Max) * 0.5f;
        Assert.InRange(centre.X - Screen.Width * 0.5f, -2f, 2f);
        Assert.InRange(centre.Y - Screen.Height * 0.5f, -2f, 2f);
        foreach (var text in new[] { f.Box.titleText!, f.Box.messageText! })
        {
            var r = Corners(text.Layout);
            Assert.True(r.Min.X >= card.Min.X && r.Min.Y >= card.Min.Y && r.Max.X <= card.Max.X && r.Max.Y <= card.Max.Y,
                $"'{text.Text}' at {r} is not inside the box at {card}");
            // A text may lie inside the card and still overflow its own rectangle, so the size it
            // needs is compared as well.
            var used = text.PreferredSize;
            Assert.True(used.X <= text.Layout.Size.X + 0.5f && used.Y <= text.Layout.Size.Y + 0.5f,
                $"'{text.Text}' needs {used} in a rectangle of {text.Layout.Size}");
            Assert.True(text.UsedFontSize >= 30f, $"'{text.Text}' shrank to {text.UsedFontSize}");
        }
    }

    /// <summary>
    /// Takes corners 0 and 2, which are diagonal, as minimum and maximum; this holds for a layout
    /// that is not rotated.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Corners(RectLayout layout)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        layout.GetScreenCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
