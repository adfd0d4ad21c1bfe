/*
 * Checks scripted input from the script through to what game code reads from the Input facade. A
 * test writes steps on the scripted source, where NextFrame closes a step, and then steps the
 * host, which plays one step per frame. KeyWatcher and PauseProbe are components that record what
 * they see, so their lists can be compared with the script. State that lasts one frame has to be
 * read before the host is stepped again.
 */
using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tests.Rendering;
using InputFacade = Zarnfall.Runtime.Input.Input;

namespace Zarnfall.Runtime.Tests.Input;

public sealed class ScriptedInputTests
{
    [Fact]
    public void Key_presses_and_releases_hold_for_one_frame_and_the_key_stays_down_between()
    {
        using var host = RenderKit.Host();
        var seen = new List<string>();
        var watcher = new GameObject("w").AddComponent<KeyWatcher>();
        watcher.Seen = seen;
        InputSystem.Scripted(host.Context)!.KeyDown(Key.P).NextFrame().NextFrame().KeyUp(Key.P).NextFrame();
        host.StepFrames(4);
        // The steps are down, nothing, up; the fourth frame comes after the end of the script and
        // reads blank.
        Assert.Equal(new[] { "down held", "held", "up", "" }, seen);
    }

    [Fact]
    public void While_a_modal_holds_the_keys_only_it_reads_them_until_released_or_destroyed()
    {
        using var host = RenderKit.Host();
        var seen = new List<string>();
        new GameObject("w").AddComponent<KeyWatcher>().Seen = seen;
        var input = InputSystem.Scripted(host.Context)!;
        var modal = new GameObject("modal");
        var other = new GameObject("other");
        // Both start at the value that would fail, so the asserts pass only if the reads below
        // really set them.
        bool modalSaw = false, otherSaw = true;

        InputFacade.CaptureKeys(modal);
        input.KeyDown(Key.P);
        host.StepFrame();
        modalSaw = InputFacade.GetKeyDown(Key.P, modal);
        otherSaw = InputFacade.GetKeyDown(Key.P, other);
        // This object does not hold the keys, so its release must change nothing: the watcher
        // stays blank for the next two frames.
        InputFacade.ReleaseKeys(other);
        input.NextFrame().KeyUp(Key.P).NextFrame();
        host.StepFrames(2);
        Assert.Equal(new[] { "", "", "" }, seen);
        Assert.True(modalSaw);
        Assert.False(otherSaw);

        InputFacade.ReleaseKeys(modal);
        input.KeyDown(Key.P).NextFrame();
        host.StepFrame();
        InputFacade.CaptureKeys(modal);
        Zarnfall.Runtime.Objects.Object.Destroy(modal);
        host.StepFrame();
        input.KeyUp(Key.P).NextFrame();
        host.StepFrame();
        // After the real release the watcher sees the new press. The modal then captures again and
        // is destroyed, which still hides the held key for one frame; in the next the capture is
        // gone and the "up" gets through.
        Assert.Equal(new[] { "", "", "", "down held", "", "up" }, seen);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_not_lost()
    {
        using var host = RenderKit.Host();
        var input = InputSystem.Scripted(host.Context)!;
        input.Press(new Vector2(10, 20)).Release().NextFrame();
        host.StepFrame();
        // Both edges show in the same frame here, with the pointer already up, so code that reads
        // only the held state would miss the tap.
        Assert.True(InputFacade.PointerDown);
        Assert.True(InputFacade.PointerUp);
        Assert.False(InputFacade.PointerHeld);
    }

    [Fact]
    public void Pointer_positions_are_given_in_screen_pixels_of_the_view_and_in_world_units()
    {
        using var host = RenderKit.Host(1600, 900);
        RenderKit.Camera();
        InputSystem.Scripted(host.Context)!.MoveTo(new Vector2(547 + 253, 450 - 90)).NextFrame();
        host.StepFrame();
        // The pointer is at (800, 360) in the window. Taking off the 547 pixels left of the view
        // gives x = 253, and y is counted from the bottom: 900 - 360 = 540.
        Assert.Equal(new Vector2(253, 540), InputFacade.PointerPosition);
        Assert.Equal(0f, InputFacade.PointerWorldPosition.X, 3);
        // The view shows 13 world units over 900 pixels, about 69.2 pixels per unit, so 90 pixels
        // above the middle is 1.3 units.
        Assert.Equal(90 / (900 / 13f), InputFacade.PointerWorldPosition.Y, 3);
    }

    [Fact]
    public void Losing_focus_through_the_input_source_pauses_the_app_and_regaining_it_resumes()
    {
        using var host = RenderKit.Host();
        var probe = new GameObject("p").AddComponent<PauseProbe>();
        var input = InputSystem.Scripted(host.Context)!;
        input.SetFocus(false).NextFrame().SetFocus(true).NextFrame();
        host.StepFrame();
        Assert.False(Application.IsFocused);
        host.StepFrame();
        Assert.True(Application.IsFocused);
        Assert.Equal(new[] { true, false }, probe.Pauses);
        // The script has run out by now, so this also checks that an idle source does not set the
        // focus back.
        host.SetFocus(false);
        host.StepFrame();
        Assert.False(Application.IsFocused);
    }

    [Fact]
    public void The_script_plays_one_step_per_frame_and_then_stays_idle()
    {
        using var host = RenderKit.Host();
        var input = InputSystem.Scripted(host.Context)!;
        input.Tap(new Vector2(5, 5)).TapKey(Key.Space);
        // A tap and a key tap take two steps each, one down and one up.
        Assert.Equal(4, input.PendingFrames);
        host.StepFrames(4);
        Assert.Equal(0, input.PendingFrames);
        host.StepFrame();
        Assert.False(InputFacade.PointerDown || InputFacade.PointerUp || InputFacade.GetKeyDown(Key.Space));
    }

    [Fact]
    public void Writing_and_playing_gestures_allocates_nothing_once_the_script_has_held_the_longest()
    {
        var input = new ScriptedInputSource();
        void Gestures()
        {
            input.Drag(new Vector2(10, 10), new Vector2(200, 40), 30).Tap(new Vector2(5, 5)).TapKey(Key.Space).TapGamepad(GamepadButton.Start);
            // Playing the script to its end lets the second round start from an empty one and
            // reuse the room the first has made.
            while (input.PendingFrames > 0)
            {
                input.Poll();
            }
        }
        // This first round is not measured, as it may grow the buffers and run one-time setup.
        Gestures();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Gestures();
        // The difference is taken before the asserts, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The tap at (5, 5) is the last pointer move, so this shows that the gestures were really
        // played.
        Assert.Equal(new Vector2(5, 5), input.PointerPosition);
        Assert.Equal(0, allocated);
    }

    private sealed class KeyWatcher : Behaviour
    {
        public List<string> Seen { get; set; } = new();

        protected override void Update()
        {
            var parts = new List<string>();
            if (InputFacade.GetKeyDown(Key.P))
            {
                parts.Add("down");
            }
            if (InputFacade.GetKey(Key.P))
            {
                parts.Add("held");
            }
            if (InputFacade.GetKeyUp(Key.P))
            {
                parts.Add("up");
            }
            // An entry is added even when nothing was seen, so each place in the list stands for
            // one update.
            Seen.Add(string.Join(' ', parts));
        }
    }

    private sealed class PauseProbe : Behaviour
    {
        public List<bool> Pauses { get; } = new();

        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }
}
