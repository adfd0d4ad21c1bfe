/*
 * Drives PointerLatch with short scripts of button events, samples and moves, and compares what it
 * shows frame by frame. Input goes in between frames, NextFrame then takes up the next part of it,
 * and Describe turns the visible state into the short text used in Cases. Edges that arrive
 * together are expected on successive frames, so output can run on after the input has ended.
 */
using System.Numerics;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Runtime.Tests.Input;

/// <summary>Mouse presses shorter than a frame, as the window source latches them between frames.</summary>
public sealed class PointerLatchTests
{
    private static readonly Vector2 A = new(100, 300);
    private static readonly Vector2 B = new(200, 300);

    // Each frame is a list of what the device reported before it: "s+"/"s-" a sample of the button
    // down/up at the current point, "p"/"r" a press/release event, "@B" a move to B.
    // Each expected frame reads P (pressed), R (released), H (held), - (nothing), with the point.
    public static TheoryData<string, string[], string[]> Cases() => new()
    {
        { "press and release in one frame: a tap at the press point", ["p r"], ["PH@A", "R@A", "-@A"] },
        { "press in one frame, release two later", ["s+", "", "s-"], ["PH@A", "H@A", "R@A"] },
        { "two taps in one frame: both, one after the other", ["p r p r"], ["PH@A", "R@A", "PH@A", "R@A", "-@A"] },
        { "a one-frame drag still moves while held", ["p @B r"], ["PH@A", "H@B", "R@B", "-@B"] },
        { "a press seen by both routes counts once", ["p s+", "r s-"], ["PH@A", "R@A"] },
        { "a sampled press shorter than a frame but longer than a poll", ["s+ s-"], ["PH@A", "R@A", "-@A"] },
        { "a release with nothing pressed is no edge", ["r", "s-"], ["-@A", "-@A"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_is_seen_once_with_its_release_and_moves_in_order(string name, string[] input, string[] expected)
    {
        var latch = new PointerLatch();
        var at = A;
        // This settles the latch with the button up at A, so the first recorded frame starts from
        // a known state.
        latch.Sample(false, A);
        latch.NextFrame();
        var seen = new List<string>();
        // The loop follows the expected frames, not the input; the extra ones get no input and
        // only drain what is queued.
        for (int f = 0; f < expected.Length; f++)
        {
            if (f < input.Length)
            {
                foreach (string step in input[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    switch (step)
                    {
                        case "p":
                            latch.Press(at);
                            break;
                        case "r":
                            latch.Release(at);
                            break;
                        case "s+":
                            latch.Sample(true, at);
                            break;
                        case "s-":
                            latch.Sample(false, at);
                            break;
                        case "@B":
                            at = B;
                            latch.Sample(latch.Held || input[f].Contains('p'), at);
                            break;
                    }
                }
            }
            latch.NextFrame();
            seen.Add(Describe(latch));
        }
        Assert.True(expected.SequenceEqual(seen), $"{name}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void A_lost_focus_lets_go_of_the_button_and_forgets_what_was_queued()
    {
        var latch = new PointerLatch();
        latch.Press(A);
        latch.NextFrame();
        latch.Release(A);
        latch.Press(B);

        latch.Clear();

        // Clear acts at once, without a NextFrame: the button held since the first press shows as
        // released.
        Assert.True(latch.Released);
        Assert.False(latch.Held);
        latch.NextFrame();
        // The queued press at B must be gone, so the position stays at A as well.
        Assert.Equal("-@A", Describe(latch));
    }

    private static string Describe(PointerLatch l)
    {
        // The letters come in the fixed order P, R, H, because the expected texts are compared as
        // strings.
        string state = (l.Pressed ? "P" : "") + (l.Released ? "R" : "") + (l.Held ? "H" : "");
        return $"{(state.Length == 0 ? "-" : state)}@{(l.Position == A ? "A" : l.Position == B ? "B" : l.Position.ToString())}";
    }
}
