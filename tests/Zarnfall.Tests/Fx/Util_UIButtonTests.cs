/*
 * Checks that a click on the relay button raises its own event first and then passes on to the
 * listed buttons.
 */
using Zarnfall.Fx;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Fx;

public class Util_UIButtonTests
{
    [Fact]
    public void One_click_raises_its_event_once_then_each_listed_button_once_in_order()
    {
        using var game = new TestGame();
        var seen = new List<string>();
        var a = new GameObject("A").AddComponent<UIButton>();
        var b = new GameObject("B").AddComponent<UIButton>();
        a.OnClick.AddListener(() => seen.Add("a"));
        b.OnClick.AddListener(() => seen.Add("b"));
        var relay = new GameObject("Relay").AddComponent<Util_UIButton>();
        relay.OnClick.AddListener(() => seen.Add("relay"));
        // Listed in the reverse of their creation order, so the result shows that the array
        // decides the sequence.
        relay.forceClickUIButtons = new[] { b, a };

        relay.Click();

        Assert.Equal(new[] { "relay", "b", "a" }, seen);
    }
}
