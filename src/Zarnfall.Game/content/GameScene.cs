using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Fx;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using static Zarnfall.Content.GameSceneLayout;

namespace Zarnfall.Content;

/// <summary>
/// Scene 2, the game. World units, y up, camera at the origin showing 7.3125 units across (a 9:16
/// window shows y from -6.5 to 6.5). The top 1.5 units are the header band behind the HUD's top bar;
/// the ceiling sits at its lower edge, so every tile a ball can reach is in plain view. The tile field:
/// six slots of 1.03 centred on x = 0, rows added from y = 3 upwards and sinking at the tiles' own
/// speed, sliding out from under the header; the game-over line above the cannon's place.
/// </summary>
public static class GameScene
{
    /// <summary>The game-over card's praise, from the weakest score to a new best.</summary>
    public static readonly string[] GameOverTexts = { "Keep Going !", "Not Bad !", "Well Done !", "Great !", "Amazing !" };

    public static void Build(ThemeManager themes, GameSetup setup)
    {
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraGo.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        cameraGo.AddComponent<CameraOrhtoSizeController>();

        var gameplay = new GameObject("GamePlayManager").AddComponent<GamePlayManager>();
        gameplay.cam = camera;
        gameplay.gameOverTonts = GameOverTexts;

        BuildField(themes.GetCurrentTheme());
        // A tile sliding in from under the header shows its number just below the header's edge.
        Tile.headerEdgeY = CeilingY;
        gameplay.tileSensor = PlayArea.BuildBounds(PaletteOf(themes).Walls);
        if (setup.FieldOnlyView)
        {
            new GameObject("Development view").AddComponent<DevFieldView>();
        }
        else
        {
            var palette = PaletteOf(themes);
            BuildHeader(palette);
            GamePlayContent.Build(gameplay, palette, setup);
        }
    }

    private static void BuildField(Theme theme)
    {
        var root = new GameObject("Field");
        var mover = new GameObject("TileMover", root.Transform);
        var managerGo = new GameObject("TileManager", root.Transform);
        managerGo.Transform.Position = FieldOrigin;
        var tm = managerGo.AddComponent<TileManager>();
        tm.tileMover = mover.Transform;
        // One pool per tile template of this game's theme: the shape of a slot is drawn among the pools.
        tm.tilePools = new Util_ObjPool[Math.Max(1, theme.tileTemplates.Length)];
        for (int i = 0; i < tm.tilePools.Length; i++)
        {
            var pool = new GameObject($"Tile pool {i}", root.Transform).AddComponent<Util_ObjPool>();
            pool.initLength = 40;
            pool.maxLenght = 120;
            pool.handleActiveState = true;
            tm.tilePools[i] = pool;
        }
        ConfigureField(tm);
    }

    /// <summary>The field's scene values; to be tuned against the cannon once it exists.</summary>
    private static void ConfigureField(TileManager tm)
    {
        tm.spawnOffset = new Vector3(0, 0, 0);
        tm.spawnArea = new Vector3(6, 4.5f, 0);
        tm.moveSpeed = Tile.moveSpeed;
        tm.autoSpawn = true;
        tm.awardBall = AwardTemplates.Ball;
        tm.awardSpecial = AwardTemplates.Specials;
        tm.awardCoin = AwardTemplates.Coin;
        tm.awardCoinDelta = 25f;
        tm.canAward = true;
        // Breaks come several at a time with many balls, level changes fewer: made at the start, not in play.
        tm.preparedBreakBursts = 6;
        tm.preparedLevelBursts = 3;
        // A game with the starting balls lasts under a minute and new rows need about 12 s to slide out
        // from under the header: the first special may sit in the opening rows, the next every 10 s.
        tm.awardSpecialDelta = 10f;
        tm.awardSpecialTimer = tm.awardSpecialDelta;
        tm.canHuntZarn = true;
        tm.canRandomize = true;
        tm.healthVariation = 3f;
        tm.canSkip = true;
        tm.curSkipMaxLimit = 1f;
        tm.skipMaxLimit = 4f;
        tm.canMerge = true;
        tm.mergeDelta = 1f;
        tm.mergeOffset = new Vector3(0, -6.5f, 0);
        tm.mergeArea = new Vector3(5, 9, 0);
        tm.awardCoinOffset = new Vector3(0, -6.5f, 0);
        tm.awardCoinArea = new Vector3(6, 9, 0);
    }

    /// <summary>The palette of the theme the scene is built with (the theme manager may not be awake yet).</summary>
    public static ThemePalette PaletteOf(ThemeManager themes)
    {
        int i = themes.GetCurrentThemeIndex();
        return ThemePalettes.All[i >= 0 && i < ThemePalettes.All.Count ? i : ThemePalettes.DefaultIndex];
    }

    /// <summary>
    /// An opaque band from the ceiling up past any window's top: rows waiting above the ceiling stay
    /// hidden under it, and the HUD's score and buttons sit on it instead of on tiles.
    /// </summary>
    private static void BuildHeader(ThemePalette palette)
    {
        const float height = 12f;
        var header = new GameObject("Header");
        header.Transform.Position = new Vector3(0f, CeilingY + height * 0.5f, 0f);
        var band = header.AddComponent<SpriteRenderer>();
        band.Sprite = Sprites.Get(Sprites.Square);
        band.Size = new Vector2(ViewWidth + 0.4f, height);
        band.Color = palette.Header;
        band.SortingLayerName = "Foreground";
        band.SortingOrder = 50;
        var edge = new GameObject("Header edge", header.Transform);
        edge.Transform.Position = new Vector3(0f, CeilingY + 0.02f, 0f);
        var line = edge.AddComponent<SpriteRenderer>();
        line.Sprite = Sprites.Get(Sprites.Square);
        line.Size = new Vector2(ViewWidth + 0.4f, 0.04f);
        line.Color = Color.White.WithAlpha(0.16f);
        line.SortingLayerName = "Foreground";
        line.SortingOrder = 51;
    }

}
