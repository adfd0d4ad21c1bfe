using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Play;
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using static Zarnfall.Content.GameSceneLayout;

namespace Zarnfall.Content;

/// <summary>
/// Everything of the game scene beyond the tile field: camera, play area and cannon, the gameplay
/// manager with its sensor, sweeper and screen effects, the HUD and its managers, the controls.
/// </summary>
public static class GamePlayContent
{
    /// <summary>
    /// Builds the game scene's play objects around the scene's gameplay manager (its camera, texts and
    /// game-over sensor set by the scene, when it has them); call from the game scene's builder.
    /// </summary>
    public static void Build(GamePlayManager gpm, ThemePalette palette, GameSetup setup)
    {
        var cam = gpm.cam ?? throw new InvalidOperationException("The game scene builds its camera before the play objects.");
        var cannon = CannonContent.Build(palette.Walls);

        var managers = gpm.GameObject;
        var ui = managers.AddComponent<UIManager>();
        var sound = managers.AddComponent<SoundManager>();
        var pause = managers.AddComponent<PauseMenu>();
        var over = managers.AddComponent<GameOverMenu>();
        var keys = managers.AddComponent<GameKeys>();
        ui.gpManager = gpm;
        pause.gpManager = gpm;
        over.gpManager = gpm;
        keys.gpManager = gpm;
        managers.AddComponent<CannonTouchAim>().launcher = cannon.Launcher;
        managers.AddComponent<CannonKeyAim>().launcher = cannon.Launcher;
        var shot = managers.AddComponent<AudioSource>();
        shot.Clip = ClipSynth.Pop("shot", 1500f, 520f, 0.07f);
        shot.Volume = 0.35f;
        sound.shoot = shot;

        var hud = HudContent.Build(pause, over, gpm);
        keys.pauseMenu = pause;
        keys.soundToggle = hud.SoundToggle;
        ui.gameOverPanel = hud.GameOverPanel;
        ui.scoreUIText = hud.Score;
        ui.bestscoreUIText = hud.Best;
        PowerUpEffects.Build(managers, ui, palette);
        BoosterContent.Build(gpm, cannon, hud.PauseButton.Transform.Root.GameObject);
        BuildBallCounter(cannon.Stock, palette);

        gpm.cam = cam;
        // The cannon's parts follow the theme's cannon colours through their own bindings (with shading),
        // so the manager's cannon sprites stay unset: one writer per part.
        gpm.mat_BallN = cannon.TrailMaterial;
        gpm.mat_BallU = new Material("BallUnlimited");
        gpm.mat_Aim = cannon.AimMaterial;
        gpm.pauseBtn = hud.PauseButton;
        gpm.gameoverOptions = hud.StagePanels;
        gpm.tileDestroyer = BuildSweeper(gpm);
        gpm.effects = BuildEffects(hud.GameOverPanel, gpm);
    }

    private static GameObject BuildSweeper(GamePlayManager gpm)
    {
        var go = new GameObject("ReviveSweeper") { Tag = Tags.Respawn };
        go.Transform.Position = SweeperParked;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = SweeperSize;
        var glow = go.AddComponent<SpriteRenderer>();
        glow.Sprite = Sprites.Get(Sprites.Glow);
        glow.Size = new Vector2(SweeperSize.X + 0.6f, SweeperSize.Y * 1.6f);
        glow.Color = new Color(0.55f, 1f, 0.85f, 0.7f);
        glow.SortingOrder = 40;
        var life = go.AddComponent<Util_EventTrigger_Life>();
        life.onEnable.AddListener(() => gpm.ExecuteEffect(ScreenEffect.Revive));
        go.SetActive(false);
        return go;
    }

    private static ScreenEffect[] BuildEffects(GameObject gameOverPanel, GamePlayManager gpm)
    {
        var go = new GameObject("ScreenOverlay");
        var overlay = go.AddComponent<SpriteRenderer>();
        overlay.Sprite = Sprites.Get(Sprites.Square);
        overlay.Size = new Vector2(40f, 60f);
        overlay.Color = Color.White.WithAlpha(0f);
        // Over the header and the bursts too: a flash tints the whole view.
        overlay.SortingLayerName = "Effects";
        overlay.SortingOrder = 100;
        var life = gameOverPanel.AddComponent<Util_EventTrigger_Life>();
        life.onEnable.AddListener(() => gpm.ExecuteEffect(ScreenEffect.GameOver));
        return new[]
        {
            new ScreenEffect { name = ScreenEffect.GameOver, renderer = overlay, colA = new Color(1f, 0.2f, 0.25f, 0.45f), colB = new Color(1f, 0.2f, 0.25f, 0f), tweenDuration = 0.6f },
            new ScreenEffect { name = ScreenEffect.Revive, renderer = overlay, colA = new Color(0.6f, 1f, 0.85f, 0.5f), colB = new Color(0.6f, 1f, 0.85f, 0f), tweenDuration = 0.8f },
            new ScreenEffect { name = "Flash", renderer = overlay, colA = new Color(1f, 1f, 1f, 0.35f), colB = new Color(1f, 1f, 1f, 0f), tweenDuration = 0.25f },
        };
    }

    private static void BuildBallCounter(BallManager stock, ThemePalette palette)
    {
        var go = new GameObject("BallCounter");
        go.Transform.Position = BallCounterPosition;
        var label = go.AddComponent<TextLabel>();
        label.Size = 0.34f;
        label.Bold = true;
        // The theme's label colour: white would vanish on the light themes.
        label.Color = palette.Label.WithAlpha(0.9f);
        label.Alignment = TextAnchor.MiddleLeft;
        label.SortingOrder = 30;
        Bindings.Text(go, GameManager.GV_BALL_AMT, "'x'0", label);
        stock.ballCounter = label;
    }
}
