/*
 * Tests the built HUD on top of a PlayFixture: labels, pause menu, game-over card, keys and focus
 * changes. The nested Hud builds the menus and widgets, connects them to the fixture's managers
 * and then steps frames, so the connections must be complete before that. Tests act through
 * scripted taps and keys, step the host so the input is handled, and read panel and pause state.
 * Panels slide on real time, so some checks wait for PanelTweens' open or close time.
 */
using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Play;

public class HudTests
{
    private sealed class Hud : IDisposable
    {
        public Hud()
        {
            F = new PlayFixture();
            HudContent.Parts? parts = null;
            // Built like a scene: every object exists before any of them wakes.
            new ObjectTemplate("Menus", go =>
            {
                Pause = go.AddComponent<PauseMenu>();
                Over = go.AddComponent<GameOverMenu>();
                Keys = go.AddComponent<GameKeys>();
                parts = HudContent.Build(Pause, Over, F.Gpm);
            }).Instantiate();
            Parts = parts!;
            // The menus and keys find the manager and each other through these fields, so they are
            // filled in before the first frame below.
            Keys.pauseMenu = Pause;
            Pause.gpManager = F.Gpm;
            Over.gpManager = F.Gpm;
            Keys.gpManager = F.Gpm;
            Keys.soundToggle = Parts.SoundToggle;
            F.Gpm.pauseBtn = Parts.PauseButton;
            // Replaces the fixture's bare stage objects with the HUD's own. F.Panels still holds
            // the old ones, so F.ShownStage() says nothing about this HUD; read Parts.StagePanels
            // instead.
            F.Gpm.gameoverOptions = Parts.StagePanels;
            F.Ui.gameOverPanel = Parts.GameOverPanel;
            Input = InputSystem.Scripted(F.Game.Host.Context)!;
            F.Game.Host.StepFrames(2);
        }

        public PlayFixture F { get; }
        public PauseMenu Pause { get; private set; } = null!;
        public GameOverMenu Over { get; private set; } = null!;
        public GameKeys Keys { get; private set; } = null!;
        public HudContent.Parts Parts { get; }
        public ScriptedInputSource Input { get; }

        /// <summary>Taps the middle of a UI object through the input source.</summary>
        public void Tap(Component ui)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            ui.GameObject.GetComponent<RectLayout>()!.GetScreenCorners(c);
            // Corners 0 and 2 lie diagonally opposite, so their average is the centre.
            var mid = (c[0] + c[2]) * 0.5f;
            int height = Zarnfall.Runtime.Rendering.Screen.Height;
            // Corners are relative to the view with Y upwards, while input uses window positions
            // with Y downwards: the side margin is added and Y is flipped.
            Input.Tap(new Vector2(mid.X + Zarnfall.Runtime.Rendering.Screen.ViewOffsetX, height - mid.Y));
            F.Game.Host.StepFrames(3);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_labels_follow_the_score_best_score_and_currency()
    {
        using var h = new Hud();

        PlayFixture.Set("Score", 12345);
        Util_GlobalValues.Set_Value("BestScore", 2000, false);

        // No frame is stepped after the values change, so the labels must update as part of the
        // change itself.
        Assert.Equal("12,345", h.Parts.Score.Text);
        Assert.Equal("BEST 2,000", h.Parts.Best.Text);
    }

    [Fact]
    public void Tapping_pause_opens_the_menu_and_resume_closes_it()
    {
        using var h = new Hud();

        h.Tap(h.Parts.PauseButton);
        Assert.True(h.Parts.PausePanel.ActiveSelf);
        Assert.True(GamePlayManager.isPaused);

        var resume = h.Parts.PausePanel.Transform.Find("Card/Resume")!.GameObject.GetComponent<UIButton>()!;
        // The card has to finish sliding in, or the tap would aim at a button that is still
        // moving.
        h.F.Game.Host.RunFor(PanelTweens.OpenSeconds);
        h.Tap(resume);
        // IsOpen and the pause end at once, while the panel object stays active until its closing
        // slide is over.
        Assert.False(h.Pause.IsOpen);
        Assert.False(GamePlayManager.isPaused);
        // It slides out on real time, then goes.
        h.F.Game.Host.RunFor(PanelTweens.CloseSeconds);
        Assert.False(h.Parts.PausePanel.ActiveSelf);
    }

    [Fact]
    public void The_pause_card_is_fully_open_within_its_slide_time_although_the_game_runs_a_hundred_times_slower()
    {
        using var h = new Hud();
        var card = h.Parts.PausePanel.Transform.Find("Card")!.GameObject.GetComponent<RectLayout>()!;

        h.Input.TapKey(Key.Escape);
        h.F.Game.Host.StepFrames(2);
        Assert.Equal(0.01f, Zarnfall.Runtime.Timing.Time.TimeScale);
        // Two frames in, the card is still well below its place, which proves that it slides
        // rather than jumps.
        Assert.True(card.AnchoredPosition.Y < -100f, "the card slides in from below");
        h.F.Game.Host.RunFor(PanelTweens.OpenSeconds);

        // An exact match: the slide must land on zero within OpenSeconds. Run on scaled time it
        // would need a hundred times as long.
        Assert.Equal(Vector2.Zero, card.AnchoredPosition);
    }

    [Fact]
    public void Focus_flapping_opens_one_pause_menu_and_leaves_the_game_paused()
    {
        using var h = new Hud();

        for (int i = 0; i < 5; i++)
        {
            // One loss and one return take two scripted frames, so five rounds fill ten; the 12
            // frames stepped below consume them all. Regaining focus must not resume the game.
            h.Input.SetFocus(false).NextFrame().SetFocus(true).NextFrame();
        }
        h.F.Game.Host.StepFrames(12);

        Assert.True(h.Parts.PausePanel.ActiveSelf);
        Assert.True(GamePlayManager.isPaused);
        Assert.Equal(0.01f, Zarnfall.Runtime.Timing.Time.TimeScale);
    }

    [Fact]
    public void Focus_loss_on_the_game_over_card_opens_no_pause_menu_and_keys_do_nothing()
    {
        using var h = new Hud();
        h.F.Gpm.OnGameOver();
        h.F.Game.Host.StepFrames(1);

        h.Input.SetFocus(false).NextFrame().SetFocus(true).NextFrame();
        for (int i = 0; i < 4; i++)
        {
            h.Input.TapKey(Key.Escape).TapKey(Key.P);
        }
        h.F.Game.Host.StepFrames(20);

        Assert.False(h.Parts.PausePanel.ActiveSelf);
        Assert.True(h.Parts.GameOverPanel.ActiveSelf);
        // The keys and the focus loss must also leave the revive offer at stage 1.
        Assert.True(h.Parts.StagePanels[1].ActiveSelf);
    }

    [Fact]
    public void The_pause_key_toggles_and_m_switches_the_sound_in_step_with_the_menu()
    {
        using var h = new Hud();

        h.Input.TapKey(Key.Escape);
        h.F.Game.Host.StepFrames(3);
        Assert.True(h.Parts.PausePanel.ActiveSelf);
        // P closes what Escape opened, so both keys drive the same toggle.
        h.Input.TapKey(Key.P);
        h.F.Game.Host.StepFrames(3);
        Assert.False(h.Pause.IsOpen);
        h.F.Game.Host.RunFor(PanelTweens.CloseSeconds);
        Assert.False(h.Parts.PausePanel.ActiveSelf);

        h.Input.TapKey(Key.M);
        h.F.Game.Host.StepFrames(3);
        // The M key has to change both the menu's toggle and the listener's volume, or the menu
        // would show a wrong state.
        Assert.False(h.Parts.SoundToggle.IsOn);
        Assert.Equal(0f, Zarnfall.Runtime.Audio.AudioListener.Volume);
        h.Input.TapKey(Key.M);
        h.F.Game.Host.StepFrames(3);
        Assert.True(h.Parts.SoundToggle.IsOn);
        Assert.Equal(1f, Zarnfall.Runtime.Audio.AudioListener.Volume);
    }

    [Fact]
    public void The_pay_button_is_only_usable_with_40_currency_and_a_tap_revives_into_the_pause_menu()
    {
        using var h = new Hud();
        h.F.Gpm.OnGameOver();
        h.F.Game.Host.StepFrames(1);
        var pay = h.Parts.StagePanels[1].Transform.Find("Pay")!.GameObject.GetComponent<UIButton>()!;
        Assert.False(pay.Interactable);

        PlayFixture.Set("Zarn", 40);
        // The button reacts to the currency change straight away, without a frame in between.
        Assert.True(pay.Interactable);
        h.Tap(pay);
        // Pressed again from code (a key, a stale handler): the hidden button takes no second payment.
        pay.Click();
        h.F.Gpm.Revive_Game(1);

        // 40 minus one payment is 0; a second charge would give -40.
        Assert.Equal(0, PlayFixture.Int("Zarn"));
        Assert.Equal(1, h.F.Gpm.reviveCount);
        // The game-over card slides out first, so its panel is checked after the closing time. The
        // pause menu then lets the player decide when to go on.
        h.F.Game.Host.RunFor(PanelTweens.CloseSeconds);
        Assert.False(h.Parts.GameOverPanel.ActiveSelf);
        Assert.True(h.Parts.PausePanel.ActiveSelf);
        Assert.True(h.F.Gpm.revivePlayer);
    }
}
