/*
 * Plays scripted pointer input into a headless host and checks who receives it: the topmost UI
 * element, or else a world object chosen by IWorldPointerPicker. Each test builds its objects,
 * queues input and steps frames before it asserts. A Tap takes two frames, while Press, MoveTo and
 * Release share one frame until NextFrame ends it. Controls are placed in canvas units and aimed
 * at through UIKit.Window; the world tests pass window pixels directly. PointerProbe and UiRelay
 * log the events they get, so that their order can be compared as text.
 */
using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tests.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Runtime.Tests.UI;

public sealed class PointerDispatchTests
{
    [Fact]
    public void The_topmost_of_two_overlapping_buttons_takes_the_click()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var under = UIKit.Button(canvas.Transform, "under", new Vector2(500, 500), new Vector2(300, 300));
        var over = UIKit.Button(canvas.Transform, "over", new Vector2(600, 600), new Vector2(300, 300));
        int u = 0, o = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        var input = UIKit.Script(host);
        // Under spans 350 to 650 and over 450 to 750 on both axes. The first tap, at 550, is
        // inside both and must go to over; the second, at 400, is inside under only.
        input.Tap(UIKit.Window(new Vector2(550, 550))).Tap(UIKit.Window(new Vector2(400, 400)));
        host.StepFrames(4);
        Assert.Equal((1, 1), (u, o));
    }

    [Fact]
    public void A_canvas_with_a_higher_order_is_hit_first_whatever_the_creation_order()
    {
        using var host = RenderKit.Host();
        // Made before the bottom canvas, so only its order can put it in front.
        var top = UIKit.Canvas(order: 10);
        var bottom = UIKit.Canvas(order: 0);
        var a = UIKit.Button(top.Transform, "a", new Vector2(540, 960), new Vector2(200, 200));
        var b = UIKit.Button(bottom.Transform, "b", new Vector2(540, 960), new Vector2(200, 200));
        // The two buttons add different amounts, so 1 means that a was clicked once and b not at
        // all.
        int hits = 0;
        a.OnClick.AddListener(() => hits += 1);
        b.OnClick.AddListener(() => hits += 100);
        UIKit.Script(host).Tap(UIKit.Window(new Vector2(540, 960)));
        host.StepFrames(2);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void A_disabled_button_takes_no_click_and_still_covers_what_is_under_it()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var under = UIKit.Button(canvas.Transform, "under", new Vector2(540, 960), new Vector2(400, 400));
        var over = UIKit.Button(canvas.Transform, "over", new Vector2(540, 960), new Vector2(200, 200));
        over.Interactable = false;
        int clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        over.OnClick.AddListener(() => clicks += 100);
        // Press and release are put in separate frames so that IsPressed can be checked while the
        // pointer is still down.
        UIKit.Script(host).Press(UIKit.Window(new Vector2(540, 960))).NextFrame().Release().NextFrame();
        host.StepFrame();
        Assert.False(over.IsPressed);
        host.StepFrame();
        // Zero rules out both buttons: the disabled one ignored the press, and it did not fall
        // through to the larger one below.
        Assert.Equal(0, clicks);
        // Interactable guards a click made by code too, not just one from the pointer.
        over.Click();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_element_that_took_the_press()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var a = UIKit.Button(canvas.Transform, "a", new Vector2(300, 300), new Vector2(200, 200));
        var b = UIKit.Button(canvas.Transform, "b", new Vector2(800, 300), new Vector2(200, 200));
        var log = new List<string>();
        a.OnClick.AddListener(() => log.Add("a"));
        b.OnClick.AddListener(() => log.Add("b"));
        var input = UIKit.Script(host);
        input.Press(UIKit.Window(new Vector2(300, 300))).NextFrame();
        host.StepFrame();
        Assert.True(a.IsPressed);
        // The move and the release fall in one frame, so the pointer is over b when it comes up.
        // Neither button is clicked, yet a still has to drop its pressed state.
        input.MoveTo(UIKit.Window(new Vector2(800, 300))).Release().NextFrame();
        host.StepFrame();
        Assert.False(a.IsPressed);
        Assert.Empty(log);
        // Press and release within a single frame still make a click.
        input.Press(UIKit.Window(new Vector2(300, 300))).Release().NextFrame();
        host.StepFrame();
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void Hidden_panels_and_pass_through_groups_take_no_pointer()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var back = UIKit.Button(canvas.Transform, "back", new Vector2(540, 960), new Vector2(600, 600));
        var panel = new GameObject("panel", canvas.Transform);
        var front = UIKit.Button(panel.Transform, "front", new Vector2(540, 960), new Vector2(600, 600));
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);
        var input = UIKit.Script(host);
        var at = UIKit.Window(new Vector2(540, 960));
        // The same point is tapped three times: with the panel shown front takes it, with the
        // panel hidden back does, and with the panel shown but passing the pointer through back
        // does again. That gives 2 and 1.
        input.Tap(at);
        host.StepFrames(2);
        panel.SetActive(false);
        input.Tap(at);
        host.StepFrames(2);
        panel.SetActive(true);
        panel.AddComponent<UIGroup>().BlocksPointer = false;
        input.Tap(at);
        host.StepFrames(2);
        Assert.Equal((2, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void UI_blocks_world_picking_and_the_world_gets_down_drag_and_up_elsewhere()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var target = new GameObject("paddle");
        var probe = target.AddComponent<PointerProbe>();
        // The picker returns the paddle for any point, so an empty log after the tap on the button
        // shows that the UI kept the pointer from the world.
        host.Context.SetService<IWorldPointerPicker>(new PickAlways(target));
        var canvas = UIKit.Canvas();
        var button = UIKit.Button(canvas.Transform, "pause", new Vector2(100, 1800), new Vector2(150, 150));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var input = UIKit.Script(host);
        input.Tap(UIKit.Window(new Vector2(100, 1800)));
        host.StepFrames(2);
        Assert.Equal(1, clicks);
        Assert.Empty(probe.Log);
        // Starts away from the button. The three steps give three drags between the down and the
        // up.
        input.Drag(new Vector2(270, 700), new Vector2(300, 650), 3);
        host.StepFrames(5);
        Assert.Equal("down drag drag drag up", string.Join(' ', probe.Log));
        // Pixel 270 is the middle of the 540 wide window, which is world x = 0.
        Assert.Equal(0f, probe.FirstWorld.X, 3);
        // Pixel 700 is 220 below the middle at 480. With 13 world units over 960 pixels, about
        // 73.85 pixels each, that is y = -2.979.
        Assert.Equal(-220 / (960 / 13f), probe.FirstWorld.Y, 3);
    }

    [Fact]
    public void Drag_and_up_go_to_the_object_that_got_the_down_even_off_it()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var first = new GameObject("first").AddComponent<PointerProbe>();
        var second = new GameObject("second").AddComponent<PointerProbe>();
        var picker = new PickAlways(first.GameObject);
        host.Context.SetService<IWorldPointerPicker>(picker);
        var input = UIKit.Script(host);
        input.Press(new Vector2(100, 100)).NextFrame();
        host.StepFrame();
        // From here on a fresh pick would return second, so the drag and up that first still gets
        // show that the target is fixed at the down.
        picker.Target = second.GameObject;
        input.MoveTo(new Vector2(400, 400)).NextFrame().Release().NextFrame();
        host.StepFrames(2);
        Assert.Equal("down drag up", string.Join(' ', first.Log));
        Assert.Empty(second.Log);
    }

    [Fact]
    public void Without_a_picker_world_pointer_events_are_skipped()
    {
        using var host = RenderKit.Host();
        RenderKit.Camera();
        var probe = new GameObject("x").AddComponent<PointerProbe>();
        // No picker service is set in this test, so the tap has no way to find the probe and must
        // pass without an error.
        UIKit.Script(host).Tap(new Vector2(10, 10));
        host.StepFrames(2);
        Assert.Empty(probe.Log);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_each_change()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var go = new GameObject("sound", canvas.Transform);
        go.AddComponent<UIImage>().Layout.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(540, 960), new Vector2(0.5f, 0.5f));
        var toggle = go.AddComponent<UIToggle>();
        var check = new GameObject("check", go.Transform);
        toggle.Checkmark = check;
        // Starts the toggle on without raising OnValueChanged, so the two taps report false and
        // then true.
        toggle.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        var at = UIKit.Window(new Vector2(540, 960));
        UIKit.Script(host).Tap(at).Tap(at);
        // Two frames play just the first tap, which lets the checkmark be seen off before the
        // second tap turns it on again.
        host.StepFrames(2);
        Assert.False(check.ActiveSelf);
        host.StepFrames(2);
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(check.ActiveSelf);
    }

    [Fact]
    public void Other_components_on_a_ui_object_hear_down_up_and_click()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        var button = UIKit.Button(canvas.Transform, "b", new Vector2(540, 960), new Vector2(200, 200));
        var relay = button.GameObject.AddComponent<UiRelay>();
        // The icon covers the tapped centre and has no handler of its own, so the events have to
        // reach the components on its parent.
        var child = new GameObject("icon", button.Transform);
        child.AddComponent<UIImage>().Layout.Place(new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero);
        UIKit.Script(host).Tap(UIKit.Window(new Vector2(540, 960)));
        host.StepFrames(2);
        Assert.Equal("down up click", string.Join(' ', relay.Log));
    }

    /// <summary>
    /// Ignores the point it is given, so a test decides by Target alone which object is picked, and
    /// can change it in the middle of a drag.
    /// </summary>
    private sealed class PickAlways : IWorldPointerPicker
    {
        public PickAlways(GameObject target) => Target = target;

        public GameObject Target { get; set; }

        public GameObject? Pick(Vector2 worldPoint) => Target;
    }

    private sealed class PointerProbe : Behaviour
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// Overwritten by each down; it is the first point only because the test that reads it
        /// sends the probe a single press.
        /// </summary>
        public Vector2 FirstWorld { get; private set; }

        protected override void OnPointerDown(PointerEventData e)
        {
            FirstWorld = e.WorldPosition;
            Log.Add("down");
        }

        protected override void OnPointerDrag(PointerEventData e) => Log.Add("drag");

        protected override void OnPointerUp(PointerEventData e) => Log.Add("up");
    }

    /// <summary>
    /// Sits beside a UIButton and logs what the handler interface delivers, which shows that the
    /// button does not keep the events to itself.
    /// </summary>
    private sealed class UiRelay : Behaviour, IUIPointerHandler
    {
        public List<string> Log { get; } = new();

        public void OnUIPointerDown(PointerEventData e) => Log.Add("down");

        public void OnUIPointerUp(PointerEventData e) => Log.Add("up");

        public void OnUIPointerClick(PointerEventData e) => Log.Add("click");
    }
}
