/*
 * Exercises tiles through fixed physics steps, where 50 steps make one second of movement. Tiles
 * come from the manager, and tagged trigger boxes built by `Area` play the game-over line and the
 * revive sweeper. `Tile.moveSpeed` and `Tile.canMove` are static but act on the current game, so a
 * test with two games has to mind which one is current when it sets them.
 */
using System.Numerics;
using Zarnfall.Field;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Field;

/// <summary>Tiles under physics: their descent, the game-over line and the revive sweeper.</summary>
public class TileContactTests
{
    /// <summary>
    /// The tag decides what the box means to the game: the tests use `Finish` for the line and
    /// `Respawn` for the sweeper. Only a moving area gets a body, which is needed to push it along
    /// with `MovePosition`.
    /// </summary>
    private static GameObject Area(string tag, Vector3 at, Vector2 size, bool moving = false)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = at;
        if (moving)
        {
            go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        }
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    [Fact]
    public void Tiles_creep_down_at_their_shared_speed_only_while_they_may_move()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        var tile = field.Manager.GenerateBasic(true, true)!;
        float y0 = tile.Transform.Position.Y;

        field.Game.Host.StepFixed(50);
        // Fifty steps at the fixture's speed of 0.3 units per second take the tile down 0.3.
        Assert.Equal(y0 - 0.3f, tile.Transform.Position.Y, 3);

        Tile.canMove = false;
        field.Game.Host.StepFixed(50);
        Assert.Equal(y0 - 0.3f, tile.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Covers tiles that are on when a setting changes as well as one that is off at that moment
    /// and has to pick the setting up when it is enabled again.
    /// </summary>
    [Fact]
    public void A_new_speed_or_a_freeze_reaches_every_live_tile_and_the_tiles_that_come_on_later()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;
        var a = tm.GenerateBasic(true, true)!;
        var b = tm.GenerateBasic(true, true)!;
        var c = tm.GenerateBasic(true, true)!;
        // The first one off: the field must still know the two after it.
        a.GameObject.SetActive(false);
        Tile.moveSpeed = 0.6f;
        float yb = b.Transform.Position.Y, yc = c.Transform.Position.Y;

        field.Game.Host.StepFixed(50);
        Assert.Equal(yb - 0.6f, b.Transform.Position.Y, 3);
        Assert.Equal(yc - 0.6f, c.Transform.Position.Y, 3);

        Tile.canMove = false;
        a.GameObject.SetActive(true);
        // Measured after the tile is back on. It must not move, since the freeze was set while it
        // was off.
        float ya = a.Transform.Position.Y;
        field.Game.Host.StepFixed(50);
        Assert.Equal(ya, a.Transform.Position.Y, 3);

        Tile.canMove = true;
        field.Game.Host.StepFixed(50);
        Assert.Equal(ya - 0.6f, a.Transform.Position.Y, 3);
        // The frozen second adds nothing: two moving seconds at 0.6 make 1.2.
        Assert.Equal(yb - 1.2f, b.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The tile belongs to the first game but is turned off while the second is current. It has to
    /// leave the first game's tiles without disturbing the second's, so a speed change is then
    /// tried in each game in turn.
    /// </summary>
    [Fact]
    public void A_tile_turned_off_while_another_game_runs_leaves_only_its_own_field()
    {
        using var first = new FieldFixture();
        first.Game.Host.StepFrames(1);
        var gone = first.Manager.GenerateBasic(true, true)!;
        var stays = first.Manager.GenerateBasic(true, true)!;
        using var second = new FieldFixture();
        second.Game.Host.StepFrames(1);
        var other = second.Manager.GenerateBasic(true, true)!;

        // The second game's frame made it the current one.
        gone.GameObject.SetActive(false);
        Tile.moveSpeed = 0.6f;
        float y = other.Transform.Position.Y;
        second.Game.Host.StepFixed(50);
        Assert.Equal(y - 0.6f, other.Transform.Position.Y, 3);

        // Without this the new speed would go to the second game and `stays` would keep its old
        // one.
        first.Game.Host.Context.MakeCurrent();
        Tile.moveSpeed = 0.6f;
        y = stays.Transform.Position.Y;
        first.Game.Host.StepFixed(50);
        Assert.Equal(y - 0.6f, stays.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_tile_reaching_the_game_over_line_raises_the_game_over_flag()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        var tm = field.Manager;
        var tile = tm.GenerateBasic(true, true)!;
        // The line's upper edge lies 0.55 below the tile's centre and the tile's lower edge 0.45
        // below it, which leaves a gap of 0.1.
        Area("Finish", tile.Transform.Position - new Vector3(0, 0.6f, 0), new Vector2(7, 0.1f));

        // A step moves the tile 0.006, so ten steps cover 0.06 and do not reach the line. The full
        // fifty cover 0.3 and do.
        field.Game.Host.StepFixed(10);
        Assert.False(tm.isGameOver);
        field.Game.Host.StepFixed(40);

        Assert.True(tm.isGameOver);
        // Touching the line ends the game but does not break the tile.
        Assert.True(tile.isAlive);
    }

    [Fact]
    public void The_revive_sweeper_breaks_a_tile_of_any_health_once()
    {
        using var field = new FieldFixture();
        field.Game.Host.StepFrames(1);
        // The tile is held still so that only the sweeper's own movement brings the two together.
        Tile.canMove = false;
        var tile = field.Manager.GenerateBasic(true, true)!;
        tile.Heath = 5_000;
        GV.Set_Value("Score", 0, false);
        var sweeper = Area("Respawn", tile.Transform.Position - new Vector3(0, 2f, 0), new Vector2(7, 0.5f), moving: true);
        var body = sweeper.GetComponent<Rigidbody2D>()!;

        // Forty steps of 0.1 carry the sweeper from 2 units below the tile to 2 above it. It keeps
        // passing over the tile after the break, which gives a second hit the chance to show up.
        for (int i = 0; i < 40; i++)
        {
            body.MovePosition(new Vector2(sweeper.Transform.Position.X, sweeper.Transform.Position.Y + 0.1f));
            field.Game.Host.StepFixed(1);
        }

        Assert.False(tile.isAlive);
        // The score is five times the damage, so the sweeper deals the tile's health plus one:
        // 5,001 for a tile of 5,000. A second hit would raise this figure or the explosion count
        // below.
        Assert.Equal(5_001 * 5, GV.Get_Value("Score"));
        Assert.Equal(1, field.Explosions[0]);
    }
}
