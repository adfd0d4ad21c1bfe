/*
 * Tests Util_Tween, which plays named configurations that move an object between two positions or
 * two view points. Config fills in both kinds of end points, and Add puts the component on a
 * canvas and parks the object at a known place. Tests then start an effect by name, by closing or
 * by enabling the object, and step frames to read where it is. The frame counts assume 60 frames a
 * second, so 30 frames are half a second.
 */
using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Fx;

public class Util_TweenTests
{
    /// <summary>
    /// A and B lie at depth 3, away from the depth of 7 at which Add parks the object, so a jump to
    /// either one is visible.
    /// </summary>
    private static readonly Vector3 A = new(1f, 2f, 3f);
    private static readonly Vector3 B = new(-2f, 4f, 3f);

    /// <summary>
    /// Both pairs of end points are set whatever the kind, so that para alone decides which pair is
    /// read. Tests overwrite single fields afterwards where they need other values.
    /// </summary>
    private static TweenConfig Config(string name, TweenType type, TweenPara para, float duration = 1f, float delay = 0f)
        => new() { name = name, type = type, para = para, duration = duration, delay = delay, vec_A = A, vec_B = B, vPrt_A = new(0.2f, 0.2f, 10f), vPrt_B = new(0.8f, 0.8f, 10f) };

    private static Util_Tween Add(TestGame game, params TweenConfig[] configs)
    {
        game.Host.Context.MakeCurrent();
        Util_Tween? tween = null;
        new ObjectTemplate("Canvas", canvas =>
        {
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Panel", canvas.Transform);
            tween = go.AddComponent<Util_Tween>();
            // Replaces the default enabling effect, under which a configuration named Open would
            // already play while the object is being built.
            tween.effect_WhenEnabled = "";
            tween.tweenConfigs = configs;
        }).Instantiate();
        // Once the canvas has been fitted to the view, which moves everything in it.
        game.Host.StepFrames(1);
        tween!.Transform.Position = new Vector3(0f, 0f, 7f);
        return tween;
    }

    /// <summary>
    /// The camera has to carry the main camera tag for view points to be resolved through it. A
    /// size of 6.5 is half the view height, so the top edge lies at Y = 6.5.
    /// </summary>
    private static void AddCamera()
    {
        new ObjectTemplate("Main Camera", go =>
        {
            go.Tag = Camera.MainCameraTag;
            go.Transform.Position = new Vector3(0f, 0f, -10f);
            go.AddComponent<Camera>().OrthographicSize = 6.5f;
        }).Instantiate();
    }

    /// <summary>
    /// Pairs every type with every para from the enums themselves, so a value added later is tested
    /// without touching this list.
    /// </summary>
    public static TheoryData<TweenType, TweenPara> AllCombinations()
    {
        var data = new TheoryData<TweenType, TweenPara>();
        foreach (var type in Enum.GetValues<TweenType>())
        {
            foreach (var para in Enum.GetValues<TweenPara>())
            {
                data.Add(type, para);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCombinations))]
    public void Only_the_moves_between_two_positions_or_two_view_points_tween_and_raise_their_events(TweenType type, TweenPara para)
    {
        using var game = new TestGame();
        AddCamera();
        var config = Config("Fx", type, para, duration: 0.1f);
        int started = 0, completed = 0;
        config.onStart.AddListener(() => started++);
        config.onComplete.AddListener(() => completed++);
        var tween = Add(game, config);
        var before = tween.Transform.Position;

        tween.Execute_Effect("Fx");
        // Twenty frames are a third of a second, well past the 0.1 second duration, so a tween
        // that acts has also completed.
        game.Host.StepFrames(20);

        // The && binds tighter than ||, so this reads as two whole cases: a position pair or a
        // view point pair, each with Move or MoveUI. Other combinations must leave the object in
        // place and raise neither event.
        bool acts = para == TweenPara.VectA_To_VectB && type is TweenType.Move or TweenType.MoveUI
            || para == TweenPara.ViewA_To_ViewB && type is TweenType.Move or TweenType.MoveUI;
        Assert.Equal(acts, tween.Transform.Position != before);
        Assert.Equal(acts ? 1 : 0, started);
        Assert.Equal(acts ? 1 : 0, completed);
    }

    [Fact]
    public void Of_two_configurations_with_one_name_the_first_plays()
    {
        using var game = new TestGame();
        var second = Config("Open", TweenType.Move, TweenPara.VectA_To_VectB, 0.1f);
        // A different end point tells the two apart: landing on (9, 9, 9) would mean the later
        // entry had played.
        second.vec_B = new Vector3(9f, 9f, 9f);
        var tween = Add(game, Config("Open", TweenType.Move, TweenPara.VectA_To_VectB, 0.1f), second);

        tween.Execute_Effect("Open");
        game.Host.StepFrames(20);

        Assert.Equal(B, tween.Transform.Position);
    }

    [Fact]
    public void A_move_between_positions_jumps_to_a_then_eases_to_b_with_the_default_curve_whatever_the_curve_says()
    {
        using var game = new TestGame();
        var config = Config("Go", TweenType.Move, TweenPara.VectA_To_VectB, duration: 1f);
        // Linear is set to show that it has no effect on a move between positions.
        config.curve = Ease.Linear;
        var tween = Add(game, config);

        tween.Execute_Effect("Go");
        // The jump to A happens within the call itself, before any frame is stepped.
        Assert.Equal(A, tween.Transform.Position);
        game.Host.StepFrames(30);

        // Half way in time; the default OutQuad has covered three quarters of the way, linear would be at half.
        float covered = (tween.Transform.Position.X - A.X) / (B.X - A.X);
        // X runs from 1 to -2, so three quarters of the way is -1.25, where a linear move would be
        // at -0.5.
        Assert.Equal(0.75f, covered, 2);
        game.Host.StepFrames(31);
        Assert.Equal(B, tween.Transform.Position);
    }

    [Fact]
    public void A_move_from_the_current_value_starts_where_the_object_is()
    {
        using var game = new TestGame();
        var config = Config("Go", TweenType.Move, TweenPara.VectA_To_VectB, duration: 1f);
        config.use_curVal_as_A = true;
        var tween = Add(game, config);

        tween.Execute_Effect("Go");
        game.Host.StepFrames(1);

        var p = tween.Transform.Position;
        // One frame of OutQuad covers about 3 percent of the way from 0 to -2, so X is near -0.07.
        // Starting from A would leave it close to 0.9.
        Assert.True(p.X < 0f && p.X > -0.2f, $"started at {p}");
    }

    [Fact]
    public void A_move_between_view_points_starts_above_the_top_centred_and_ends_in_the_middle_keeping_its_depth()
    {
        using var game = new TestGame();
        RenderSystem.Of(game.Host.Context).SetWindowSize(540, 960);
        AddCamera();
        var config = Config("Drop", TweenType.Move, TweenPara.ViewA_To_ViewB, duration: 0.5f);
        // The view is 13 units high, so a view height of 1.2 lies 0.7 × 13 = 9.1 above the middle,
        // beyond the edge at 6.5.
        config.vPrt_A = new Vector3(0.5f, 1.2f, 10f);
        config.vPrt_B = new Vector3(0.5f, 0.5f, 10f);
        config.curve = Ease.Linear;
        var tween = Add(game, config);

        tween.Execute_Effect("Drop");
        var start = tween.Transform.Position;
        game.Host.StepFrames(40);
        var end = tween.Transform.Position;

        Assert.Equal(0f, start.X, 3);
        Assert.True(start.Y > 6.5f, $"start {start} is not above the top edge");
        // The depth of 10 in the view points is not taken over; the object keeps its own 7.
        Assert.Equal(7f, start.Z);
        Assert.Equal(new Vector3(0f, 0f, 7f), end);
    }

    [Fact]
    public void A_ui_move_between_view_points_places_the_object_in_screen_pixels_of_its_canvas()
    {
        using var game = new TestGame();
        RenderSystem.Of(game.Host.Context).SetWindowSize(540, 960);
        Util_Tween? tween = null;
        new ObjectTemplate("Canvas", go =>
        {
            go.AddComponent<Canvas>();
            var card = new GameObject("Card", go.Transform);
            card.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), Vector2.Zero);
            tween = card.AddComponent<Util_Tween>();
            var config = Config("Open", TweenType.MoveUI, TweenPara.ViewA_To_ViewB, duration: 0.3f);
            config.vPrt_A = new Vector3(0.5f, -0.5f, 0f);
            config.vPrt_B = new Vector3(0.5f, 0.5f, 0f);
            tween.tweenConfigs = new[] { config };
        }).Instantiate();

        // No effect is started by name here: Open plays from the enabling during Instantiate, and
        // the object already stands at its first point.
        var start = tween!.Transform.Position;
        game.Host.StepFrames(30);
        var end = tween.Transform.Position;

        // In a 540 by 960 window, view point (0.5, -0.5) is pixel (270, -480), and the end point
        // (0.5, 0.5) is (270, 480).
        Assert.Equal(new Vector2(270f, -480f), new Vector2(start.X, start.Y));
        Assert.Equal(270f, end.X, 2);
        Assert.Equal(480f, end.Y, 2);
        // The card is anchored at the centre, so ending in the middle of the view brings its
        // anchored position back to zero.
        Assert.Equal(Vector2.Zero, tween.GetComponent<RectLayout>()!.AnchoredPosition);
    }

    [Fact]
    public void A_delayed_effect_starts_after_its_delay_and_completes_a_duration_later()
    {
        using var game = new TestGame();
        var config = Config("Close", TweenType.Move, TweenPara.VectA_To_VectB, duration: 0.5f, delay: 0.2f);
        float startedAt = -1f, completedAt = -1f;
        config.onStart.AddListener(() => startedAt = Time.UnscaledTime);
        config.onComplete.AddListener(() => completedAt = Time.UnscaledTime);
        var tween = Add(game, config);
        // Taken after Add, which steps a frame itself, so that both events are measured from the
        // moment of the request.
        float asked = Time.UnscaledTime;

        tween.Close_And_Disable();
        game.Host.StepFrames(6);
        // Six frames are 0.1 seconds, still inside the 0.2 second delay, so the jump to A must not
        // have happened yet.
        Assert.NotEqual(A, tween.Transform.Position);
        game.Host.StepFrames(60);

        Assert.Equal(0.2f, startedAt - asked, 1);
        Assert.Equal(0.7f, completedAt - asked, 1);
    }

    [Fact]
    public void Effects_keep_their_real_time_pace_while_the_game_runs_at_a_hundredth_of_its_speed()
    {
        using var game = new TestGame();
        var tween = Add(game, Config("Open", TweenType.Move, TweenPara.VectA_To_VectB, duration: 0.3f, delay: 0.1f));
        Time.TimeScale = 0.01f;

        tween.Execute_Effect("Open");
        // Delay and duration add up to 0.4 real seconds, just within this run. Scaled time
        // advances by a mere 0.0045 seconds, so a tween bound to it would still be waiting.
        game.Host.RunFor(0.45);

        Assert.Equal(B, tween.Transform.Position);
    }

    [Fact]
    public void The_enable_effect_plays_each_time_the_object_is_enabled_and_unknown_names_do_nothing()
    {
        using var game = new TestGame();
        var tween = Add(game, Config("Open", TweenType.Move, TweenPara.VectA_To_VectB, duration: 0.1f));
        // Set after the object was enabled, so nothing plays yet. The two calls below name no
        // configuration, since open differs from Open in case, and the object must stay parked.
        tween.effect_WhenEnabled = "Open";
        tween.Execute_Effect("open");
        tween.Execute_Effect("Missing");
        game.Host.StepFrames(10);
        Assert.Equal(new Vector3(0f, 0f, 7f), tween.Transform.Position);

        for (int i = 0; i < 2; i++)
        {
            // Moved away from B first, so that standing at A right after enabling can be seen to
            // come from the new start.
            tween.Transform.Position = Vector3.Zero;
            tween.GameObject.SetActive(false);
            tween.GameObject.SetActive(true);
            Assert.Equal(A, tween.Transform.Position);
            game.Host.StepFrames(10);
            Assert.Equal(B, tween.Transform.Position);
        }
    }
}
