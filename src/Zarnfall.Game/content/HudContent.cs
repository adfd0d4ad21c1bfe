/*
 * Builds the game scene's interface on three canvases, stacked by sorting order: the bar at 0, the
 * pause menu at 10 and the game-over card at 20. Buttons are wired straight to methods of the
 * PauseMenu, GameOverMenu and GamePlayManager passed to Build, while scores, coins and the
 * game-over title are bound to named game values and so need no reference from here. Both panels
 * and the three stage groups start inactive, for other code to show. Nothing built is stored in
 * this class; Build hands the pieces back in a Parts.
 */
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Play;
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The game scene's screens: the top bar (pause, score, best score, currency), the pause menu and the
/// game-over card with one button row per revive stage.
/// </summary>
public static class HudContent
{
    /// <summary>
    /// The number is part of the text, not computed. The pay button's cost is set separately from
    /// GameOverRules.ReviveCost, so a change of price has to be made in both places.
    /// </summary>
    public const string PayLabel = "Revive  40";

    /// <summary>The game-over card's button to the upgrade panel.</summary>
    public const string UpgradesButton = "Upgrades";

    /// <summary>
    /// Anchors as fractions of the parent: top centre and middle.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// The pieces the scene's other code needs to reach. Its members are required, so leaving one
    /// out of the initializer in Build does not compile.
    /// </summary>
    public sealed class Parts
    {
        public required UIButton PauseButton { get; init; }
        public required UIToggle SoundToggle { get; init; }
        public required GameObject PausePanel { get; init; }
        public required GameObject GameOverPanel { get; init; }
        /// <summary>
        /// Indexed by revive stage, 0 to 2.
        /// </summary>
        public required GameObject[] StagePanels { get; init; }
        public required UIText Score { get; init; }
        public required UIText Best { get; init; }
    }

    /// <summary>
    /// Creates a new set of canvases at each call, so it is meant to run once per scene. The pause
    /// panel is also assigned to pause.panel on the way; the game-over panel and its stages leave
    /// only through the result.
    /// </summary>
    public static Parts Build(PauseMenu pause, GameOverMenu over, GamePlayManager gpm)
    {
        var hud = UiKit.Canvas("HUD", 0);
        var (pauseButton, score, best) = TopBar(hud, pause);
        var (pausePanel, sound) = PausePanel(pause, gpm);
        var (gameOver, stages) = GameOverCard(over);
        return new Parts
        {
            PauseButton = pauseButton,
            SoundToggle = sound,
            PausePanel = pausePanel,
            GameOverPanel = gameOver,
            StagePanels = stages,
            Score = score,
            Best = best,
        };
    }

    private static (UIButton Pause, UIText Score, UIText Best) TopBar(GameObject hud, PauseMenu pause)
    {
        // The scene's header band is the bar's background: 1.5 world units, 220 canvas units on a 9:16 view.
        var bar = UiKit.Node(hud, "TopBar", Top, new Vector2(1080f, 220f), Vector2.Zero, Top);
        // Wired to pause.Open before the pause panel exists; PausePanel assigns that panel before
        // Build returns.
        var pauseButton = UiKit.IconButton(bar, "Pause", GameSprites.Pause, UiKit.Quiet, new Vector2(0f, 0.5f), 118f, new Vector2(100f, 0f), pause.Open);

        var score = UiKit.Text(bar, "Score", "0", 92f, UiKit.TextColor, Center, new Vector2(520f, 110f), new Vector2(0f, 28f), bold: true);
        // The binding formats the value into the label, so 12500 shows as 12,500 where the culture
        // groups with commas. The "0" given above is only the text the label starts with.
        Bindings.Text(score.GameObject, GameManager.GV_SCORE, "#,0", score);
        var best = UiKit.Text(bar, "Best", "BEST 0", 34f, UiKit.DimTextColor, Center, new Vector2(520f, 44f), new Vector2(0f, -60f));
        // The single quotes make BEST literal text inside the number format: 12500 gives BEST
        // 12,500, and zero matches the starting text.
        Bindings.Text(best.GameObject, GameManager.GV_CurBestScore, "'BEST '#,0", best);

        // Anchored and pivoted on the right edge, so the purse keeps its distance from the side of
        // the bar. Inside it the icon takes 40 to 112 units from the right and the amount ends at
        // 130, so longer amounts grow to the left, away from the icon.
        var purse = UiKit.Node(bar, "Currency", new Vector2(1f, 0.5f), new Vector2(300f, 100f), new Vector2(-40f, 0f), new Vector2(1f, 0.5f));
        var coins = UiKit.Text(purse, "Amount", "0", 56f, UiKit.Accent, new Vector2(1f, 0.5f), new Vector2(200f, 80f), new Vector2(-130f, 0f),
            TextAnchor.MiddleRight, bold: true);
        Bindings.Text(coins.GameObject, GameManager.GV_CurCoin, "#,0", coins);
        var icon = UiKit.Image(purse, "Icon", GameSprites.Coin, Color.White, new Vector2(1f, 0.5f), new Vector2(72f, 72f), new Vector2(-40f, 0f));
        // A null sprite falls back to the standard coin, so the icon is not left blank.
        Bindings.Sprite(icon.GameObject, GameManager.GV_ZARN_SPRITE, s => icon.Sprite = s ?? Sprites.Get(GameSprites.Coin));
        return (pauseButton, score, best);
    }

    private static (GameObject Panel, UIToggle Sound) PausePanel(PauseMenu pause, GamePlayManager gpm)
    {
        var canvas = UiKit.Canvas("PauseMenu", 10);
        var panel = UiKit.Shade(canvas, "Panel", UiKit.ShadeColor);
        var card = UiKit.Node(panel, "Card", Center, new Vector2(760f, 1000f), Vector2.Zero);
        var bg = card.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.PanelColor;
        UiKit.Text(card, "Title", "PAUSED", 92f, UiKit.TextColor, Top, new Vector2(640f, 130f), new Vector2(0f, -110f), bold: true);
        // Buttons 132 tall, centred 160 apart (180, 20, -140), leave gaps of 28.
        var size = new Vector2(560f, 132f);
        var resume = UiKit.Button(card, "Resume", "Resume", UiKit.Good, Center, size, new Vector2(0f, 180f), pause.Resume, GameSprites.Play);
        UiKit.Button(card, "Restart", "Restart", UiKit.Cool, Center, size, new Vector2(0f, 20f), pause.Restart);
        UiKit.Button(card, "Menu", "Menu", UiKit.Quiet, Center, size, new Vector2(0f, -140f), pause.Leave);

        // The sound toggle sits 90 left of the middle and the settings button 90 right of it,
        // which leaves 48 units between two 132-wide buttons.
        var soundGo = UiKit.Node(card, "Sound", new Vector2(0.5f, 0f), new Vector2(132f, 132f), new Vector2(-90f, 120f));
        var soundBg = soundGo.AddComponent<UIImage>();
        soundBg.Sprite = Sprites.Get(Sprites.Circle);
        soundBg.Color = UiKit.Quiet;
        var on = UiKit.Image(soundGo, "On", GameSprites.Sound, UiKit.TextColor, Center, new Vector2(70f, 70f), Vector2.Zero).GameObject;
        var off = UiKit.Image(soundGo, "Off", GameSprites.SoundOff, UiKit.DimTextColor, Center, new Vector2(70f, 70f), Vector2.Zero).GameObject;
        var toggle = soundGo.AddComponent<UIToggle>();
        // Both marks are assigned before the state is set, so the toggle already has them when it
        // takes its first value.
        toggle.Checkmark = on;
        toggle.OffMark = off;
        // On means sound is heard, hence the negation. Setting it without notifying, and before
        // the listener is added, keeps building the menu from calling Sound_Toggle as if the
        // player had pressed it.
        toggle.SetIsOnWithoutNotify(!PlayerSettings.Muted);
        toggle.OnValueChanged.AddListener(gpm.Sound_Toggle);
        SettingsContent.AddOpenButton(card, new Vector2(0.5f, 0f), new Vector2(90f, 120f), 132f);
        PanelTweens.SlideUp(panel, card);
        // Esc resumes; the pause key, Start and M stay the game's own while the menu shows.
        var scope = panel.GetComponent<UIFocusScope>()!;
        scope.Modal = false;
        // Cancelling does what the Resume button does, and that button also holds the default
        // focus.
        scope.Cancel = pause.Resume;
        scope.DefaultFocus = () => resume.GameObject;
        // Hidden until the game is paused; PauseMenu gets the panel it works on here.
        panel.SetActive(false);
        pause.panel = panel;
        return (panel, toggle);
    }

    private static (GameObject Panel, GameObject[] Stages) GameOverCard(GameOverMenu over)
    {
        var canvas = UiKit.Canvas("GameOver", 20);
        var panel = UiKit.Shade(canvas, "Panel", new Color(0f, 0f, 0f, 0.62f));
        var card = UiKit.Node(panel, "Card", Center, new Vector2(860f, 1180f), Vector2.Zero);
        var bg = card.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.PanelColor;

        // Title, then the score block on its own inset with room to breathe, then the stage's buttons.
        var title = UiKit.Text(card, "Title", "Well Done !", 92f, UiKit.Accent, Top, new Vector2(780f, 130f), new Vector2(0f, -70f), bold: true);
        // The title is bound as plain text with no number format: whatever string the value holds
        // replaces the starting words.
        Bindings.PlainText(title.GameObject, GameManager.GV_OVERTONT, s => title.Text = s);
        // The block covers 230 to 550 below the card's top, and the verification line starts at
        // 575. Making the block taller means moving that line too.
        var block = UiKit.Node(card, "ScoreBlock", Top, new Vector2(700f, 320f), new Vector2(0f, -230f));
        var inset = block.AddComponent<UIImage>();
        inset.Sprite = Sprites.Get(Sprites.RoundedSquare);
        inset.Type = ImageType.Sliced;
        inset.Color = new Color(1f, 1f, 1f, 0.05f);
        UiKit.Text(block, "ScoreCaption", "SCORE", 36f, UiKit.DimTextColor, Top, new Vector2(600f, 48f), new Vector2(0f, -34f));
        var score = UiKit.Text(block, "Score", "0", 120f, UiKit.TextColor, Center, new Vector2(640f, 140f), new Vector2(0f, 4f), bold: true);
        Bindings.Text(score.GameObject, GameManager.GV_SCORE, "#,0", score);
        var best = UiKit.Text(block, "Best", "BEST 0", 40f, UiKit.DimTextColor, new Vector2(0.5f, 0f), new Vector2(600f, 54f), new Vector2(0f, 34f));
        Bindings.Text(best.GameObject, GameManager.GV_CurBestScore, "'BEST '#,0", best);
        var verdict = UiKit.Text(card, "Verification", "", 30f, UiKit.DimTextColor, Top, new Vector2(780f, 44f), new Vector2(0f, -575f));
        // The label starts empty, and the component is handed the text it works on.
        verdict.GameObject.AddComponent<ScoreVerificationLabel>().label = verdict;

        // The way to the shop's upgrades while the result sinks in; new levels count from the next game.
        var upgrades = UiKit.IconButton(card, UpgradesButton, Sprites.Triangle, UiKit.Cool, Vector2.One, 96f, new Vector2(-56f, -44f),
            () => UIManager.inst?.UI_ShowUpgade(true));
        // A child of the button, set 40 units below its bottom edge, so it moves with the icon.
        UiKit.Text(upgrades.GameObject, "Caption", "UPGRADES", 24f, UiKit.DimTextColor, new Vector2(0.5f, 0f), new Vector2(170f, 34f),
            new Vector2(0f, -40f), bold: true);

        // All three stages are built up front, and the array index is the stage number that Stage
        // uses to choose its buttons. A longer array would need new cases there.
        var stages = new GameObject[3];
        for (int i = 0; i < stages.Length; i++)
        {
            stages[i] = Stage(card, i, over);
        }
        PanelTweens.SlideUp(panel, card);
        // The card waits for a choice: Esc picks none of them, and M still mutes.
        var scope = panel.GetComponent<UIFocusScope>()!;
        // Not modal, like the pause menu, so the game's own keys keep working behind the card.
        scope.Modal = false;
        scope.Cancel = null;
        panel.SetActive(false);
        return (panel, stages);
    }

    /// <summary>Stage 0: video, pay and end; stage 1: pay and end; stage 2: end only.</summary>
    private static GameObject Stage(GameObject card, int stage, GameOverMenu over)
    {
        // The buttons stack centred in the card's lower part, whatever their number.
        var root = UiKit.Node(card, "Stage" + stage, new Vector2(0.5f, 0f), new Vector2(860f, 560f), new Vector2(0f, 40f));
        var size = new Vector2(620f, 120f);
        const float pitch = 140f;
        // Stage 0 has four buttons, stage 1 three and stage 2 two. The count must match the
        // buttons added below, or the stack is no longer centred.
        int count = 4 - stage;
        // Centre of the top button, half the stack's span above the middle. Stage 0 gives 210, 70,
        // -70, -210; stage 1 gives 140, 0, -140; stage 2 gives 70, -70.
        float y = (count - 1) * pitch * 0.5f;
        if (stage == 0)
        {
            UiKit.Button(root, "Video", "Watch a video to revive", UiKit.Good, Center, size, new Vector2(0f, y), over.ReviveByVideo, GameSprites.Play);
            // y is moved down only when a button was added, so the next one takes the first free
            // place.
            y -= pitch;
        }
        if (stage <= 1)
        {
            var pay = UiKit.Button(root, "Pay", PayLabel, UiKit.Accent, Center, size, new Vector2(0f, y), over.ReviveByPayment, GameSprites.Coin);
            // CostButton is given the price from the rules, separately from the label's text.
            pay.GameObject.AddComponent<CostButton>().cost = GameOverRules.ReviveCost;
            y -= pitch;
        }
        UiKit.Button(root, "PlayAgain", "Play again", UiKit.Cool, Center, size, new Vector2(0f, y), over.PlayAgain);
        UiKit.Button(root, "Menu", "Menu", UiKit.Quiet, Center, size, new Vector2(0f, y - pitch), over.ToMenu);
        // Each stage starts hidden, so showing the card alone brings up no buttons until one stage
        // is switched on.
        root.SetActive(false);
        return root;
    }
}
