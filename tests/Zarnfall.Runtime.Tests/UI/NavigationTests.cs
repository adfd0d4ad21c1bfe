/*
 * Drives UINavigator with scripted keys, gamepad and mouse, and checks where the focus goes, when
 * the ring shows, what is clicked and which keys ordinary readers still see. Apart from the list
 * test, which builds its own scene, the tests use a Screen: Keys plays input and steps the host,
 * then Focused, Clicks and the watcher's counts are compared. The ring starts hidden and the first
 * key only shows it, unless the scope names a DefaultFocus, so several tests spend a Tab on that.
 * After a change made by code, such as opening the panel, frames must be stepped before the
 * navigator is asked.
 */
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Tests.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Runtime.Tests.UI;

public sealed class NavigationTests
{
    /// <summary>Counts the keys that reach ordinary readers (what play would see).</summary>
    private sealed class KeyWatcher : Behaviour
    {
        /// <summary>
        /// Summed over the frames of a whole test, so a key that is kept from readers leaves its
        /// count at 0.
        /// </summary>
        public int Escapes, Ones, Enters;

        protected override void Update()
        {
            // The full name is needed because inside this namespace a bare Input means the
            // namespace Zarnfall.Runtime.Input, not the class in it.
            Escapes += Zarnfall.Runtime.Input.Input.GetKeyDown(Key.Escape) ? 1 : 0;
            Ones += Zarnfall.Runtime.Input.Input.GetKeyDown(Key.Digit1) ? 1 : 0;
            Enters += Zarnfall.Runtime.Input.Input.GetKeyDown(Key.Enter) ? 1 : 0;
        }
    }

    /// <summary>
    /// A screen scope with a 2 x 2 grid (A1 A2 over B1 B2) and, on a canvas above, a closed panel scope
    /// with two buttons (P1 P2) whose cancel closes it.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Host = RenderKit.Host();
            var canvas = UIKit.Canvas();
            Root = canvas.GameObject.AddComponent<UIFocusScope>();
            // Listed in reading order, the order in which Tab walks them; y counts up from the
            // bottom, so the row at 1400 is above the one at 900.
            foreach (var (name, at) in new[] { ("A1", new Vector2(300, 1400)), ("A2", new Vector2(780, 1400)), ("B1", new Vector2(300, 900)), ("B2", new Vector2(780, 900)) })
            {
                Add(canvas.Transform, name, at);
            }
            var top = UIKit.Canvas(10);
            var panelGo = new GameObject("Panel", top.Transform);
            // The panel fills its canvas, so P1 and P2 can be placed in canvas units just like the
            // screen's own buttons.
            panelGo.AddComponent<RectLayout>().Stretch();
            Panel = panelGo.AddComponent<UIFocusScope>();
            Panel.Cancel = () => panelGo.SetActive(false);
            Add(panelGo.Transform, "P1", new Vector2(300, 500));
            Add(panelGo.Transform, "P2", new Vector2(780, 500));
            // Closed once its buttons are in and before the first frame, so a test starts with
            // Root owning the focus.
            panelGo.SetActive(false);
            Watcher = new GameObject("watcher").AddComponent<KeyWatcher>();
            Input = UIKit.Script(Host);
            Nav = UINavigator.Of(Host.Context);
            // Lays out the canvases, so the first key of a test finds the controls in their
            // places.
            Host.StepFrame();
        }

        public HeadlessHost Host { get; }
        public UIFocusScope Root { get; }
        public UIFocusScope Panel { get; }
        public KeyWatcher Watcher { get; }
        public ScriptedInputSource Input { get; }
        public UINavigator Nav { get; }
        /// <summary>
        /// Filled by Add during the constructor, which works because field initialisers run before
        /// the constructor's body.
        /// </summary>
        public readonly Dictionary<string, UIButton> Buttons = new();
        public readonly List<string> Clicks = new();

        public string? Focused => Nav.Focused?.Name;

        /// <summary>
        /// Names must differ, since a second button of the same name would replace the first in
        /// Buttons. Clicks keeps the order of presses as well as their names.
        /// </summary>
        private void Add(Transform parent, string name, Vector2 at)
        {
            var b = UIKit.Button(parent, name, at, new Vector2(300, 160));
            b.OnClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = b;
        }

        /// <summary>
        /// Plays the keys one after another, each finished before the next is queued, so every key
        /// acts on the focus the previous one left. A name is a Key, a GamepadButton after "pad:",
        /// or ShiftTab; any other text makes Enum.Parse throw.
        /// </summary>
        public void Keys(params string[] keys)
        {
            foreach (var k in keys)
            {
                if (k.StartsWith("pad:", StringComparison.Ordinal))
                {
                    // Cuts off the four characters of the prefix, so "pad:South" is parsed as
                    // South.
                    Input.TapGamepad(Enum.Parse<GamepadButton>(k[4..]));
                }
                else if (k == "ShiftTab")
                {
                    // Shift goes down a frame before Tab and comes up after it, so Tab is seen
                    // with Shift already held.
                    Input.KeyDown(Key.LeftShift).NextFrame().TapKey(Key.Tab).KeyUp(Key.LeftShift).NextFrame();
                }
                else
                {
                    Input.TapKey(Enum.Parse<Key>(k));
                }
                Host.StepFrames(2);
                // The count is read after the two frames above, so it covers only what is left of
                // a longer script such as ShiftTab.
                Host.StepFrames(Input.PendingFrames);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The first key shows the ring on A1 without moving. Five Tabs therefore make four moves, A2,
    /// B1, B2 and round to A1, and ShiftTab from A1 wraps back to B2. Directions do not wrap: Left
    /// and Up from A1 stay there.
    /// </summary>
    [Theory]
    [InlineData("Tab", "A1")]
    [InlineData("Tab Tab", "A2")]
    [InlineData("Tab Tab Tab Tab Tab", "A1")]
    [InlineData("Tab ShiftTab", "B2")]
    [InlineData("Tab Right", "A2")]
    [InlineData("Tab Down Right", "B2")]
    [InlineData("Tab Down Up Left", "A1")]
    [InlineData("Down", "A1")]
    [InlineData("pad:DpadDown pad:DpadDown pad:DpadRight", "B2")]
    [InlineData("Tab Left Up", "A1")]
    public void Keys_and_the_d_pad_move_the_focus_in_reading_order_and_by_direction_and_the_first_key_only_shows_where_it_is(string keys, string focused)
    {
        using var s = new Screen();
        Assert.False(s.Nav.RingShown);

        s.Keys(keys.Split(' '));

        Assert.Equal(focused, s.Focused);
        Assert.True(s.Nav.RingShown);
        Assert.Empty(s.Clicks);
        Assert.Equal(0, s.Watcher.Enters);
    }

    /// <summary>A value control that counts the steps it is given.</summary>
    private sealed class Stepper : Behaviour, IUINavigable
    {
        /// <summary>
        /// A signed sum, so a step left would cancel a step right; the test pushes sideways only to
        /// the right.
        /// </summary>
        public int Steps;

        public bool CanFocus => IsActiveAndEnabled;

        public void Submit()
        {
        }

        /// <summary>
        /// Returning true reports the step as taken, so a sideways push changes the value and
        /// leaves the focus on this control.
        /// </summary>
        public bool Adjust(int direction)
        {
            Steps += direction;
            return true;
        }
    }

    [Fact]
    public void A_push_of_the_left_stick_steps_once_like_the_d_pad_and_again_only_after_it_came_back()
    {
        using var s = new Screen();
        var go = new GameObject("Stepper", s.Root.Transform);
        // Stands in B1's column, 500 units below it, so the keys that follow walk A1, B1, Stepper.
        go.AddComponent<UIImage>().Layout.Place(Vector2.Zero, new Vector2(300, 160), new Vector2(300, 400), new Vector2(0.5f, 0.5f));
        var stepper = go.AddComponent<Stepper>();
        s.Keys("Tab", "Down", "Down");
        Assert.Equal("Stepper", s.Focused);

        // The push is held over the eight frames, and must still count as one step.
        s.Input.Stick(new Vector2(0.9f, 0.2f)).NextFrame();
        s.Host.StepFrames(8);
        Assert.Equal(1, stepper.Steps);
        // The stick need not reach zero to count as back: 0.3 is low enough, and the push to 0.95
        // then gives the second step.
        s.Input.Stick(new Vector2(0.3f, -0.1f)).NextFrame().Stick(new Vector2(0.95f, 0f)).NextFrame();
        s.Host.StepFrames(8);
        Assert.Equal(2, stepper.Steps);
        // Here y is the stronger axis, so the push goes up and moves the focus to B1 instead of
        // adjusting the stepper.
        s.Input.Stick(Vector2.Zero).NextFrame().Stick(new Vector2(0.1f, 0.8f)).NextFrame().Stick(Vector2.Zero).NextFrame();
        s.Host.StepFrames(4);

        Assert.Equal("B1", s.Focused);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad:South")]
    public void A_press_before_the_ring_shows_presses_nothing_and_the_next_presses_the_focused_control(string press)
    {
        using var s = new Screen();
        // With the ring hidden the press only reveals A1. Right then moves to A2, where the same
        // press clicks.
        s.Keys(press);
        Assert.Empty(s.Clicks);
        Assert.Equal("A1", s.Focused);

        s.Keys("Right", press);

        Assert.Equal(new[] { "A2" }, s.Clicks);
    }

    [Fact]
    public void A_scope_that_names_its_default_answer_lets_the_first_Enter_press_it()
    {
        using var s = new Screen();
        // Unlike StartAt in the next test, this lets the first Enter both choose B2 and click it.
        s.Root.DefaultFocus = () => s.Buttons["B2"].GameObject;

        s.Keys("Enter");

        Assert.Equal(new[] { "B2" }, s.Clicks);
    }

    [Fact]
    public void A_scope_that_names_where_its_focus_starts_shows_the_ring_there_and_the_first_Enter_presses_nothing()
    {
        using var s = new Screen();
        s.Root.StartAt = () => s.Buttons["B1"].GameObject;

        s.Keys("Enter");
        Assert.Empty(s.Clicks);
        Assert.Equal("B1", s.Focused);
        s.Keys("Enter");

        Assert.Equal(new[] { "B1" }, s.Clicks);
    }

    [Fact]
    public void A_mouse_move_hides_the_ring_the_mouse_still_clicks_and_the_keys_go_on_from_what_it_clicked()
    {
        using var s = new Screen();
        s.Keys("Tab", "Down");
        Assert.True(s.Nav.RingShown);

        // No button lies at this point, so it is the movement alone that hides the ring.
        s.Input.MoveTo(new Vector2(20, 20)).NextFrame();
        s.Host.StepFrames(2);
        Assert.False(s.Nav.RingShown);
        // Tap takes window pixels: canvas point (780, 1400) becomes (390, 260), the centre of A2.
        s.Input.Tap(UIKit.Window(new Vector2(780, 1400)));
        s.Host.StepFrames(3);
        Assert.Equal(new[] { "A2" }, s.Clicks);

        // The ring is hidden again, so Right only shows it, on the button the mouse clicked. Down
        // is the first key that moves.
        s.Keys("Right");
        Assert.True(s.Nav.RingShown);
        Assert.Equal("A2", s.Focused);
        s.Keys("Down");
        Assert.Equal("B2", s.Focused);
    }

    [Fact]
    public void A_panel_opening_on_top_takes_the_focus_and_Esc_closes_it_and_gives_the_focus_back()
    {
        using var s = new Screen();
        // Leaves the focus on B2 rather than at the scope's start, so getting B2 back at the end
        // shows that the scope remembered it.
        s.Keys("Tab", "Tab", "Down");
        Assert.Equal("B2", s.Focused);

        s.Panel.GameObject.SetActive(true);
        s.Host.StepFrames(2);
        Assert.Same(s.Panel, s.Nav.Top);
        Assert.Equal("P1", s.Focused);
        // The ring was already showing when the panel opened, so Right moves at once and Enter
        // clicks.
        s.Keys("Right", "Enter");
        Assert.Equal(new[] { "P2" }, s.Clicks);

        s.Keys("Escape");

        Assert.False(s.Panel.GameObject.ActiveSelf);
        Assert.Same(s.Root, s.Nav.Top);
        Assert.Equal("B2", s.Focused);
        // The panel's Cancel used the key up, so the watcher must not see it too.
        Assert.Equal(0, s.Watcher.Escapes);
    }

    /// <summary>
    /// Digit1 does no navigation, so Modal alone decides whether the watcher sees it. Enter and
    /// Escape are used by the panel in both cases, which keeps their counts at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(false, 1, 0)]
    public void A_modal_scope_keeps_every_key_from_the_readers_behind_it_and_an_open_one_lets_play_keys_through(bool modal, int ones, int escapes)
    {
        using var s = new Screen();
        s.Panel.Modal = modal;
        s.Panel.GameObject.SetActive(true);
        s.Host.StepFrames(2);

        s.Keys("Digit1", "Enter", "Escape");

        Assert.Equal(ones, s.Watcher.Ones);
        Assert.Equal(escapes, s.Watcher.Escapes);
        Assert.Equal(0, s.Watcher.Enters);
        Assert.False(s.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_cancel_Esc_is_left_to_the_readers_behind_an_open_scope()
    {
        using var s = new Screen();
        // Both settings matter: a modal panel would hold Escape back from the watcher, and a
        // Cancel would use it up.
        s.Panel.Modal = false;
        s.Panel.Cancel = null;
        s.Panel.GameObject.SetActive(true);
        s.Host.StepFrames(2);

        s.Keys("Escape");

        Assert.True(s.Panel.GameObject.ActiveSelf);
        Assert.Equal(1, s.Watcher.Escapes);
    }

    [Fact]
    public void A_higher_priority_owns_the_focus_over_a_canvas_drawn_above_it()
    {
        using var s = new Screen();
        s.Panel.GameObject.SetActive(true);
        // The panel's canvas has order 10 against the screen's 0, so without this line the panel
        // would own the focus and the Tabs would end on P2.
        s.Root.Priority = 1;
        s.Host.StepFrames(2);

        s.Keys("Tab", "Tab");

        Assert.Same(s.Root, s.Nav.Top);
        Assert.Equal("A2", s.Focused);
    }

    [Fact]
    public void A_control_that_holds_the_keys_itself_gets_them_and_the_focus_stays_put()
    {
        using var s = new Screen();
        s.Keys("Tab");
        var listener = new GameObject("listener").AddComponent<KeyWatcher>();
        Zarnfall.Runtime.Input.Input.CaptureKeys(listener);

        s.Keys("Right", "Escape");

        Assert.Equal("A1", s.Focused);
        // This is the screen's own watcher, not the listener, so the capture shuts out other
        // readers as well as the navigator.
        Assert.Equal(0, s.Watcher.Escapes);
        Zarnfall.Runtime.Input.Input.ReleaseKeys(listener);
        // The ring still shows from the first Tab, so one Right is enough to reach A2.
        s.Keys("Right");
        Assert.Equal("A2", s.Focused);
    }

    [Fact]
    public void The_ring_is_drawn_in_its_colour_around_the_focused_control_only_while_shown()
    {
        using var s = new Screen();
        var ring = new Color(0.1f, 0.9f, 0.4f);
        s.Nav.RingColor = ring;
        // The ring is recognised by this exact colour value, so nothing else in the scene may use
        // it; the check below makes sure of that before the ring appears.
        var rgba = Rgba32.From(ring);
        Assert.DoesNotContain(RenderKit.Drawn(s.Host), d => d.Color.Equals(rgba));

        s.Keys("Tab", "Down");

        var drawn = RenderKit.Drawn(s.Host).Where(d => d.Color.Equals(rgba)).ToList();
        Assert.NotEmpty(drawn);
        // The ring may come as several draws, so their bounds are joined into one box before it is
        // measured.
        var min = drawn.Select(d => d.Min).Aggregate(Vector2.Min);
        var max = drawn.Select(d => d.Max).Aggregate(Vector2.Max);
        // B1 spans canvas x 150..450, y 820..980: window x 75..225, y 470..550; the ring lies just outside.
        Assert.InRange(min.X, 60f, 75f);
        // Each side may lie up to 15 pixels outside the button, but not inside its edge.
        Assert.InRange(max.X, 225f, 240f);
        Assert.InRange(min.Y, 455f, 470f);
        Assert.InRange(max.Y, 550f, 565f);

        s.Input.MoveTo(new Vector2(5, 5)).NextFrame();
        s.Host.StepFrames(2);
        Assert.DoesNotContain(RenderKit.Drawn(s.Host), d => d.Color.Equals(rgba));
    }

    [Fact]
    public void Focus_moving_down_a_list_scrolls_the_row_into_view_and_past_the_last_button_the_arrows_scroll_the_list()
    {
        using var host = RenderKit.Host();
        var canvas = UIKit.Canvas();
        canvas.GameObject.AddComponent<UIFocusScope>();
        var listGo = new GameObject("List", canvas.Transform);
        listGo.AddComponent<UIImage>().Layout.Place(Vector2.Zero, new Vector2(800, 600), new Vector2(540, 960), new Vector2(0.5f, 0.5f));
        var list = listGo.AddComponent<UIScrollList>();
        // Only the first eight rows hold a button, which leaves rows 8 to 11 as content to scroll
        // to below the last one. Seven rows of 140 units already need 980, more than the list's
        // 600, so Watch6 cannot be in view without scrolling.
        for (int i = 0; i < 12; i++)
        {
            var row = new GameObject("Row" + i, list.Content.Transform);
            row.AddComponent<RectLayout>().SizeDelta = new Vector2(0, 140);
            if (i < 8)
            {
                var b = new GameObject("Watch" + i, row.Transform);
                b.AddComponent<UIImage>().Layout.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100), Vector2.Zero, new Vector2(0.5f, 0.5f));
                b.AddComponent<UIButton>();
            }
        }
        var input = UIKit.Script(host);
        var nav = UINavigator.Of(host.Context);
        host.StepFrame();

        // The first Down shows the ring on the first row's button, six more walk down to the seventh.
        for (int i = 0; i < 7; i++)
        {
            input.TapKey(Key.Down);
            host.StepFrames(3);
        }
        Assert.Equal("Watch6", nav.Focused?.Name);
        Span<Vector3> own = stackalloc Vector3[4];
        Span<Vector3> view = stackalloc Vector3[4];
        nav.Focused!.GetComponent<RectLayout>()!.GetScreenCorners(own);
        listGo.GetComponent<RectLayout>()!.GetScreenCorners(view);
        // Corner 0 is the bottom left and corner 2 the top right, with y up. The button's bottom
        // edge must lie within the list, give or take half a pixel at the lower end.
        Assert.InRange(own[0].Y, view[0].Y - 0.5f, view[2].Y);

        input.TapKey(Key.Down);
        host.StepFrames(3);
        // Read after the move to Watch7 has done its own scrolling, so a further rise comes from
        // the last Down, which has no button left to go to.
        float atLast = list.ScrollPosition;
        input.TapKey(Key.Down);
        host.StepFrames(3);
        Assert.Equal("Watch7", nav.Focused?.Name);
        Assert.True(list.ScrollPosition > atLast, $"the list stayed at {atLast}");
    }
}
