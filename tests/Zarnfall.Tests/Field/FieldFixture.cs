/*
 * Builds the scene that the field tests run in and offers shortcuts into it. The constructor sets
 * up the game and game manager, then the theme manager, steps a frame, and last builds the field
 * from its own template. The field itself has not been stepped when the constructor returns, so a
 * test that needs a started manager steps a frame first. Tiles come either from the manager's
 * pools or, free of any pool, from `MakeTile`. Disposing the fixture disposes its game.
 */
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Tests.Field;

/// <summary>
/// A small game scene around the tile field: game manager, theme manager with one five-level theme,
/// a tile manager with its pools and mover. Explosions and awards made are counted per level or kind.
/// </summary>
internal sealed class FieldFixture : IDisposable
{
    public FieldFixture(Action<TileManager>? configure = null, int pools = 2, int seed = 1, Func<Theme, Theme>? theme = null,
        double frameLength = 1.0 / 60.0)
    {
        Game = new TestGame(seed: seed, frameLength: frameLength);
        Explosions = new int[5];
        Game.AddGameManager();
        var t = MakeTheme();
        // The fallback covers both a missing `theme` function and one that returns null.
        t = theme?.Invoke(t) ?? t;
        new ObjectTemplate("Themes", go =>
        {
            var tm = go.AddComponent<ThemeManager>();
            // All five slots hold the same theme, so the chosen index does not affect what the
            // tests see.
            tm.themes = Enumerable.Repeat(t, 5).ToArray();
            tm.curThemeIndex = 4;
        }).Instantiate();
        // The theme manager gets its first frame before the field exists, so that the current
        // theme is in place when the field starts.
        Game.Host.StepFrames(1);
        new ObjectTemplate("Field", root =>
        {
            var mover = new GameObject("TileMover", root.Transform);
            var managerGo = new GameObject("TileManager", root.Transform);
            Manager = managerGo.AddComponent<TileManager>();
            Manager.tileMover = mover.Transform;
            Manager.tilePools = Enumerable.Range(0, pools)
                .Select(i => new GameObject($"Pool {i}", root.Transform).AddComponent<Util_ObjPool>())
                .ToArray();
            foreach (var p in Manager.tilePools)
            {
                // Ten copies to begin with and a ceiling of 200 keep ordinary tests from running
                // out. A test of an empty pool lowers both through `configure`.
                p.initLength = 10;
                p.maxLenght = 200;
                p.handleActiveState = true;
            }
            Manager.spawnArea = new Vector3(6, 1, 0);
            Manager.moveSpeed = 0.3f;
            Manager.awardBall = AwardTemplate(AwardType.Ball);
            Manager.awardSpecial = new[] { AwardTemplate(AwardType.TimeFeeze) };
            // This runs last, so it can override each default above, and it still comes before the
            // field's first frame. Values that the manager computes at its start must instead be
            // set after a test's first step.
            configure?.Invoke(Manager);
        }).Instantiate();
    }

    public TestGame Game { get; }

    public TileManager Manager { get; private set; } = null!;

    /// <summary>Explosions created, by visual level of their template.</summary>
    public int[] Explosions { get; }

    /// <summary>
    /// The parts that the look and contact tests rely on. `Flash` must stay the first child of
    /// `Effect`, because a test reaches it by index. The body is kinematic, so tiles move only as
    /// the game code moves them, and the unit collider gives a tile scaled to 0.9 a half height of
    /// 0.45.
    /// </summary>
    public static readonly ObjectTemplate TileTemplate = new("Tile", go =>
    {
        go.Tag = "Tile";
        var effect = new GameObject("Effect", go.Transform);
        new GameObject("Flash", effect.Transform).AddComponent<SpriteRenderer>().Color = Color.Clear;
        var main = new GameObject("Main", go.Transform);
        var body = main.AddComponent<SpriteRenderer>();
        var label = new GameObject("Number", go.Transform).AddComponent<TextLabel>();
        var anchor = new GameObject("AwardPos", go.Transform);
        anchor.Transform.LocalPosition = new Vector3(0.3f, 0.3f, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var tile = go.AddComponent<Tile>();
        tile.rb = rb;
        tile.awardPos = anchor.Transform;
        tile.body_Main = main;
        tile.renderers = new[] { body };
        tile.healthText = label;
    });

    /// <summary>
    /// Each call makes a new template. A test that wants the same kind twice keeps one in a
    /// variable.
    /// </summary>
    public static ObjectTemplate AwardTemplate(AwardType type, float value = 5f) => new($"Award {type}", go =>
    {
        var a = go.AddComponent<Award>();
        a.type = type;
        a.value = value;
    });

    /// <summary>
    /// The query runs anew on each enumeration, so a stored reference follows the field; use
    /// `ToList` for a snapshot. A broken tile drops out at once through `isAlive`, although it
    /// stays active while it shrinks. Tiles from `MakeTile` have no parent and are not found here.
    /// </summary>
    public IEnumerable<Tile> LiveTiles => Manager.tileMover!.Children()
        .Select(c => c.GetComponent<Tile>()!)
        .Where(t => t.isAlive && t.GameObject.ActiveSelf);

    /// <summary>
    /// Makes a tile with no origin pool, so breaking it destroys it.
    /// </summary>
    public Tile MakeTile(int health, int baseHealth = 1)
    {
        // Static game state belongs to the current game, so this fixture's game must be current
        // before the tile is created.
        Game.Host.Context.MakeCurrent();
        var go = TileTemplate.Instantiate();
        var tile = go.GetComponent<Tile>()!;
        // The base goes in before the health, because setting `Heath` refreshes the look at once
        // and the level shown depends on the base.
        tile.baseHealthValue = baseHealth;
        tile.Heath = health;
        tile.initialHealth = health;
        return tile;
    }

    public void Dispose() => Game.Dispose();

    /// <summary>
    /// The five levels are made easy to tell apart: red runs 0, 0.25, 0.5, 0.75, 1, and each
    /// material and explosion is its own object. The explosions only count themselves, so a test
    /// that swaps them for real bursts leaves `Explosions` at zero. The split starts at 2 with a
    /// limit of 1.
    /// </summary>
    private Theme MakeTheme() => new()
    {
        name = "test",
        baseHealthSplit = 2f,
        basehealthMaxSplit = 1f,
        textColors = Enumerable.Range(0, 5).Select(i => new Color(i / 4f, 0, 0)).ToArray(),
        tileMats = Enumerable.Range(0, 5).Select(i => new Material($"Level {i}")).ToArray(),
        tileExplosions = Enumerable.Range(0, 5)
            .Select(i => new ObjectTemplate($"Explosion {i}", _ => Explosions[i]++)).ToArray(),
        tileTemplates = new[] { TileTemplate, TileTemplate },
    };
}
