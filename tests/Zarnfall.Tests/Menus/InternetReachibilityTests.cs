/*
 * Checks the gate that runs a step when the network is reachable and otherwise shows a connection
 * dialog. Each test counts how often the step and its drop callback ran, so a pair such as (0, 1)
 * means dropped once and never run. Most cases use MessageBoxFixture and let the dialog settle
 * before pressing its buttons; the last one uses a plain game that has no message box.
 */
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Tests.Menus;

public class InternetReachibilityTests
{
    [Theory]
    [InlineData(NetworkReach.ViaLocalArea)]
    [InlineData(NetworkReach.ViaCarrierData)]
    public void Online_the_step_runs_before_the_gate_returns_and_no_dialog_shows(NetworkReach reach)
    {
        using var f = new MessageBoxFixture();
        f.Network.Reach = reach;
        int ran = 0;

        InternetReachibility.CallOnAvailable(() => ran++);

        // No frame is stepped after the call, so the step must have run inside it.
        Assert.Equal(1, ran);
        Assert.False(f.Box.IsOpen);
    }

    [Fact]
    public void Offline_the_dialog_asks_to_connect_and_close_drops_the_step_and_ends_the_wait()
    {
        using var f = new MessageBoxFixture();
        f.Network.Reach = NetworkReach.NotReachable;
        int ran = 0, dropped = 0;

        InternetReachibility.CallOnAvailable(() => ran++, () => dropped++);
        f.Settle();
        Assert.Equal(0, ran);
        Assert.Equal("Connection Error", f.Box.titleText!.Text);
        Assert.Equal("Please connect to internet and try again.", f.Box.messageText!.Text);
        Assert.Equal(("Retry", "Close"), (f.Label("Button1"), f.Label("Button2")));
        // The network is back before Close is tapped, so the drop shows that Close decides the
        // outcome, not the reach.
        f.Network.Reach = NetworkReach.ViaLocalArea;
        f.Tap(f.Button("Button2"));
        f.SettleClose();

        Assert.Equal((0, 1), (ran, dropped));
        Assert.False(f.Box.IsOpen);
    }

    [Fact]
    public void Esc_on_the_dialog_answers_as_close()
    {
        using var f = new MessageBoxFixture();
        f.Network.Reach = NetworkReach.NotReachable;
        int ran = 0, dropped = 0;
        InternetReachibility.CallOnAvailable(() => ran++, () => dropped++);
        f.Settle();

        // Two presses arrive for one dialog, yet the drop must be counted once.
        f.Input.TapKey(Key.Escape).TapKey(Key.Escape);
        f.Game.Host.StepFrames(4);
        f.SettleClose();

        Assert.Equal((0, 1), (ran, dropped));
    }

    [Fact]
    public void Two_connection_errors_each_retried_run_each_step_once_however_often_retry_is_tapped()
    {
        using var f = new MessageBoxFixture();
        f.Network.Reach = NetworkReach.NotReachable;
        int first = 0, second = 0, dropped = 0;

        InternetReachibility.CallOnAvailable(() => first++, () => dropped++);
        f.Settle();
        // The button is kept so that it can be pressed again while the dialog closes. The reach
        // stays NotReachable throughout, so the single run comes from Retry itself.
        var retry = f.Button("Button1");
        f.Tap(retry, frames: 2);
        f.Tap(retry, frames: 2);
        retry.Click();
        f.SettleClose();
        InternetReachibility.CallOnAvailable(() => second++, () => dropped++);
        f.Settle();
        f.Tap(f.Button("Button1"));
        f.SettleClose();

        Assert.Equal((1, 1, 0), (first, second, dropped));
    }

    [Fact]
    public void A_gate_that_meets_an_open_dialog_drops_its_step_and_its_caller_stops_waiting()
    {
        using var f = new MessageBoxFixture();
        f.Network.Reach = NetworkReach.NotReachable;
        f.Box.Show("Store", "Not enough Challenge Zarn.");
        int ran = 0, dropped = 0;

        InternetReachibility.CallOnAvailable(() => ran++, () => dropped++);
        f.Settle();
        f.Tap(f.Box.closeButton!.GetComponent<Zarnfall.Runtime.UI.UIButton>()!);
        f.SettleClose();

        Assert.Equal((0, 1), (ran, dropped));
        // The title is still that of the first message, so the gate did not take over the open
        // box.
        Assert.Equal("Store", f.Box.titleText!.Text);
    }

    [Fact]
    public void A_step_whose_owner_is_gone_never_runs_nor_does_its_drop()
    {
        using var f = new MessageBoxFixture();
        f.Network.Reach = NetworkReach.NotReachable;
        var owner = new Zarnfall.Runtime.Objects.GameObject("Panel");
        int ran = 0, dropped = 0;
        InternetReachibility.CallOnAvailable(() => ran++, () => dropped++, owner);
        f.Settle();

        Zarnfall.Runtime.Objects.Object.Destroy(owner);
        // One frame passes after Destroy before Retry is tapped, so the answer arrives with the
        // owner gone.
        f.Game.Host.StepFrames(1);
        f.Tap(f.Button("Button1"));
        f.SettleClose();
        // A second call with the owner already destroyed must not open a dialog either.
        InternetReachibility.CallOnAvailable(() => ran++, () => dropped++, owner);

        Assert.Equal((0, 0), (ran, dropped));
        Assert.False(f.Box.IsOpen);
    }

    [Fact]
    public void Without_a_message_box_the_offline_step_is_dropped_with_a_warning()
    {
        using var game = new TestGame();
        game.Use(s => s with { Reachability = new DeviceReachability(forcedOffline: true) });
        int ran = 0, dropped = 0;

        InternetReachibility.CallOnAvailable(() => ran++, () => dropped++);

        // With nobody to ask, the drop happens within the call; no frame is stepped.
        Assert.Equal((0, 1), (ran, dropped));
        Assert.Equal(1, game.Warnings("no message box"));
    }
}
