/*
 * Plays the game scene with scripted input and checks that each setting made in the settings panel
 * takes effect and is kept. Every test works through a Run, which loads the scene on a preferences
 * file in a temporary folder. A Case pairs a Change to the panel with a Holds check on what the
 * game then does. The restart theory runs that check before the change, after it, and again in a
 * second Run that shares only the file with the first. Other tests write the file by hand before
 * the Run opens it.
 */
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Menus;
using Zarnfall.Play;
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Storage;
using Zarnfall.Runtime.UI;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Menus;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// folder. Until a test writes prefs.json there is none, which is what makes a Run a new
    /// player's game.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zarnfall-settings-").FullName;

    private string PrefsPath => Path.Combine(_folder, "prefs.json");

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the Run that had the file.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>A preferences file as a player might have edited it, holding <paramref name="entries"/>.</summary>
    private void WritePrefs(string entries) => File.WriteAllText(PrefsPath, "{\"format\":1,\"entries\":{" + entries + "}}");

    /// <summary>A game scene on the preferences file in the test's folder: one run of the game.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Order matters: the scenes are registered before one is loaded by index, and the first
        /// frames are stepped before a test looks for the panel or the launcher.
        /// </summary>
        public Run(string prefsPath)
        {
            Game = new TestGame(new JsonFilePreferences(prefsPath));
            Game.RegisterScenes();
            Input = InputSystem.Scripted(Game.Host.Context)!;
            Game.Host.LoadScene(GameScenes.Game);
            Game.Host.StepFrames(3);
        }

        public TestGame Game { get; }
        public ScriptedInputSource Input { get; }
        public SettingsPanel Panel => SettingsPanel.inst!;

        /// <summary>
        /// Looks the row up by its path, so "Sound" and "MasterVolume" give
        /// Card/PageSound/MasterVolume. Inactive objects are included because the panel need not be
        /// open, and Single throws if the row holds no T or more than one.
        /// </summary>
        public T Control<T>(string page, string row) where T : Component
            => Panel.Transform.Find($"Card/Page{page}/{row}")!.GameObject.GetComponentsInChildren<T>(true).Single();

        public void Frames(int n) => Game.Host.StepFrames(n);

        public void Keys(Key key)
        {
            Input.TapKey(key);
            Frames(3);
        }

        /// <summary>Degrees the cannon turns while <paramref name="key"/> is held for half a second.</summary>
        public float TurnWhileHeld(Key key)
        {
            var launcher = BallLauncher.inst!;
            // Turns by whatever is missing to 90 degrees: from 70 it turns by 20. Every
            // measurement thus starts from the same angle, whatever an earlier check left behind.
            launcher.Turn(90f - launcher.AimAngle);
            float before = launcher.AimAngle;
            Input.KeyDown(key).NextFrame();
            // The aim sensitivity case reckons these 15 frames as 0.25 s, so at 200 percent it
            // expects 2 * 70 * 0.25 = 35 degrees, give or take 3.
            Frames(15);
            Input.KeyUp(key).NextFrame();
            Frames(2);
            return launcher.AimAngle - before;
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Name is the key by which the theory finds the case, so it must be unique. Holds may press
    /// keys and step frames, and it runs twice in the first Run, so it has to set up its own
    /// starting state.
    /// </summary>
    private sealed record Case(string Name, Action<Run> Change, Func<Run, bool> Holds)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each Change must pick something other than the default, or the theory's first check, that
    /// the effect is not there yet, fails.
    /// </summary>
    private static readonly Case[] Cases =
    {
        new("master volume", r => r.Control<SettingSlider>("Sound", "MasterVolume").Set(40),
            _ => MathF.Abs(AudioListener.Volume - 0.4f) < 1e-4f),
        new("effects volume", r => r.Control<SettingSlider>("Sound", "EffectsVolume").Set(30),
            _ => SoundManager.inst!.shoot is { } s && MathF.Abs(s.Volume - 0.3f) < 1e-4f),
        new("sound switched off", r => r.Control<UIToggle>("Sound", "Sound").IsOn = false,
            _ => AudioListener.Volume == 0f && AudioListener.Pause),
        new("full screen", r => r.Control<SettingChoice>("Display", "WindowMode").Nudge(1), _ => Screen.FullScreen),
        new("interface size", r => r.Control<SettingSlider>("Display", "UiScale").Set(120),
            r =>
            {
                // Gives the canvas a frame to take up the new scale before it is read. A window
                // 540 wide would give 540 / 1080 * 1.2 = 0.6.
                r.Frames(1);
                var hud = Array.Find(Canvases(), c => c.GameObject.Name == "HUD")!;
                return MathF.Abs(hud.ScaleFactor - Screen.Width / 1080f * 1.2f) < 1e-3f;
            }),
        new("frame rate", r => r.Control<SettingChoice>("Display", "FrameCap").Nudge(1), _ => Screen.FrameCap == FrameCap.Fps120),
        new("aim sensitivity", r => r.Control<SettingSlider>("Play", "AimSensitivity").Set(200),
            r => MathF.Abs(r.TurnWhileHeld(Key.Left) - 2f * 70f * 0.25f) < 3f),
        new("aim line length", r => r.Control<SettingSlider>("Play", "AimLine").Set(50),
            r =>
            {
                r.Frames(2);
                var line = BallLauncher.inst!.aimLineRend!;
                float top = Enumerable.Range(0, line.PositionCount).Max(i => line.GetPosition(i).Y);
                float from = line.GetPosition(0).Y;
                // At 50 percent the line may climb half the way from its start to aimDrawHeight:
                // starting at 0 with a height of 10, no point may lie above 5.
                return top <= from + (BallLauncher.inst.aimDrawHeight - from) * 0.5f + 1e-3f;
            }),
        new("booster key rebound", r => RebindTo(r, KeyAction.Booster1, Key.Q),
            r =>
            {
                // Stops what the previous check started and refills the stock, so that only the
                // key pressed next can explain a running booster.
                BoosterControls.inst!.StopAll();
                Util_GlobalValues.Set_Value(GamePlayManager.AmountKey(BoosterType.SuperBall), 3, false);
                r.Keys(Key.Digit1);
                bool byOld = BoosterControls.inst!.IsRunning(BoosterType.SuperBall);
                r.Keys(Key.Q);
                return !byOld && BoosterControls.inst.IsRunning(BoosterType.SuperBall);
            }),
        new("pause key rebound", r => RebindTo(r, KeyAction.Pause, Key.O),
            r =>
            {
                // The check before the change pauses the game with P, so the next one has to
                // resume and let the menu go before it tries the keys.
                RuntimeObject.FindAnyObjectByType<PauseMenu>()!.Resume();
                r.Frames(40);
                r.Keys(Key.P);
                bool byOld = GamePlayManager.isPaused;
                r.Keys(Key.O);
                return !byOld && GamePlayManager.isPaused;
            }),
        new("reduced flashes", r => r.Control<UIToggle>("Access", "ReduceFlashes").IsOn = true,
            r =>
            {
                var flash = GamePlayManager.inst!.effects.Single(e => e.name == "Flash");
                GamePlayManager.inst.ExecuteEffect("Flash");
                // No frame is stepped after ExecuteEffect, so the alpha is compared before the
                // flash can fade.
                return MathF.Abs(flash.renderer!.Color.A - flash.colA.A * Tile.ReducedFlash) < 1e-3f;
            }),
        new("larger numbers", r => r.Control<UIToggle>("Access", "LargerNumbers").IsOn = true,
            r =>
            {
                var oneDigit = TileManager.inst!.tileMover!.GetComponentsInChildren<Tile>()
                    .Where(t => t.isAlive && t.healthText is { Text.Length: 1 }).ToList();
                // The count is checked first because All is true for an empty list.
                return oneDigit.Count > 0
                    && oneDigit.All(t => MathF.Abs(t.healthText!.Size - TileTemplates.NumberSize * Tile.LargerNumberScale) < 1e-3f);
            }),
        new("contrast theme", r => r.Control<UIToggle>("Access", "ContrastTheme").IsOn = true,
            _ => ThemeManager.inst!.GetCurrentThemeName() == "Contrast"),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Select(c => c.Name));

    private static Canvas[] Canvases()
    {
        var list = new List<Canvas>();
        RuntimeObject.FindObjectsByType(list);
        return list.ToArray();
    }

    /// <summary>
    /// Goes the player's way: open the key page, make the button listen, press the key. The 40
    /// frames after Close let the panel go away, so that the keys Holds presses next reach the
    /// game.
    /// </summary>
    private static void RebindTo(Run r, KeyAction action, Key key)
    {
        var button = r.Panel.keyButtons.Single(b => b.action == action);
        r.Panel.Open();
        r.Panel.ShowPage(3);
        r.Frames(2);
        button.Listen();
        r.Keys(key);
        r.Panel.Close();
        r.Frames(40);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_setting_changed_in_the_panel_takes_effect_at_once_and_again_after_a_restart(string name)
    {
        var c = Cases.Single(x => x.Name == name);
        // The block disposes the first game before the second starts, so the second can know the
        // setting only from the file.
        using (var first = new Run(PrefsPath))
        {
            Assert.False(c.Holds(first), "a new player's game already shows the effect");
            c.Change(first);
            Assert.True(c.Holds(first), "the change showed no effect in the running game");
        }
        using var second = new Run(PrefsPath);
        Assert.True(c.Holds(second), "the setting did not survive a restart");
    }

    [Fact]
    public void Switching_the_sound_back_on_returns_to_the_chosen_master_level_not_to_full_volume()
    {
        using var r = new Run(PrefsPath);
        r.Control<SettingSlider>("Sound", "MasterVolume").Set(35);
        var gpm = GamePlayManager.inst!;
        gpm.Sound_Toggle(false);
        Assert.Equal(0f, AudioListener.Volume);
        // Moving the slider while the sound is off must stay silent yet be remembered: M then
        // brings back 0.6, not the earlier 0.35 and not 1.
        r.Control<SettingSlider>("Sound", "MasterVolume").Set(60);
        Assert.Equal(0f, AudioListener.Volume);
        r.Keys(Key.M);
        Assert.Equal(0.6f, AudioListener.Volume, 4);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void A_key_taken_from_another_action_leaves_that_action_the_old_key_and_Esc_keeps_the_binding()
    {
        using var r = new Run(PrefsPath);
        var buttons = r.Panel.keyButtons;
        var super = buttons.Single(b => b.action == KeyAction.Booster1);
        r.Panel.Open();
        r.Panel.ShowPage(3);
        r.Frames(2);
        super.Listen();
        r.Keys(Key.Digit2);
        Assert.Equal(Key.Digit2, PlayerSettings.KeyFor(KeyAction.Booster1));
        // The keys are swapped: Booster1 had 1 and takes 2, so Booster2 gets 1 and neither action
        // is left without a key.
        Assert.Equal(Key.Digit1, PlayerSettings.KeyFor(KeyAction.Booster2));
        Assert.Equal("1", buttons.Single(b => b.action == KeyAction.Booster2).keyText!.Text);

        super.Listen();
        Assert.Equal(KeyBindButton.Listening, super.keyText!.Text);
        // Esc has two jobs here, one per press: the first only ends listening, the second closes
        // the panel, and neither may pause the game.
        r.Keys(Key.Escape);
        Assert.Equal(Key.Digit2, PlayerSettings.KeyFor(KeyAction.Booster1));
        Assert.True(r.Panel.IsOpen, "the Esc that stopped listening also closed the panel");
        r.Keys(Key.Escape);
        r.Frames(40);
        Assert.False(r.Panel.IsOpen);
        Assert.False(GamePlayManager.isPaused, "the Esc that closed the panel reached the game behind it");
    }

    /// <summary>
    /// Numbers are clamped to the setting's range, 250 to 100 and -5 to 0, while an entry of the
    /// wrong type, the text "loud", reads as 100.
    /// </summary>
    [Theory]
    [InlineData("Setting_MasterVolume", "{\"int\":250}", 100)]
    [InlineData("Setting_MasterVolume", "{\"int\":-5}", 0)]
    [InlineData("Setting_MasterVolume", "{\"string\":\"loud\"}", 100)]
    [InlineData("Setting_UiScale", "{\"int\":900}", 200)]
    [InlineData("Setting_AimSensitivity", "{\"int\":1}", 25)]
    public void A_hand_edited_setting_out_of_range_reads_as_its_nearest_allowed_value(string key, string entry, int expected)
    {
        WritePrefs($"\"{key}\":{entry}");
        using var r = new Run(PrefsPath);
        // Any key not listed is read as the aim sensitivity, so a row for another setting needs
        // its own arm.
        int read = key switch
        {
            "Setting_MasterVolume" => PlayerSettings.MasterVolume,
            "Setting_UiScale" => PlayerSettings.UiScale,
            _ => PlayerSettings.AimSensitivity,
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Two_actions_given_one_key_by_hand_keep_it_for_the_first_only()
    {
        // Booster2 falls back to its own key, 2, because Q is already taken, and Pause falls back
        // to P because Escape is not accepted as a binding.
        WritePrefs("\"Setting_Key_Booster1\":{\"string\":\"Q\"},\"Setting_Key_Booster2\":{\"string\":\"Q\"},\"Setting_Key_Pause\":{\"string\":\"Escape\"}");
        using var r = new Run(PrefsPath);
        Assert.Equal(Key.Q, PlayerSettings.KeyFor(KeyAction.Booster1));
        Assert.Equal(Key.Digit2, PlayerSettings.KeyFor(KeyAction.Booster2));
        Assert.Equal(Key.P, PlayerSettings.KeyFor(KeyAction.Pause));
    }
}
