/*
 * Checks the spatial queries of Physics2D: rays, box overlaps, box casts, point tests and pointer
 * picking. Most tests place boxes at known positions, query without stepping the host, and compare
 * the result with distances worked out from the box edges. That works because ordinary queries
 * take in pending transform changes first. The last test covers PeekRaycast, which does not, and
 * so needs explicit steps between its checks.
 */
using System.Numerics;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Runtime.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Bit mask holding only layer 9, the layer the tiles here are given; masks carry one bit per
    /// layer, not the layer number.
    /// </summary>
    private const int LiveTiles = 1 << 9;

    public enum Query { Ray, OverlapBox, BoxCastMoving, BoxCastStill, Point }

    /// <summary>Runs one query at a 0.9 tile centred on (0, 5) from below; returns the name hit or null.</summary>
    private static string? Run(Query q, int mask)
    {
        // The tile spans 4.55 to 5.45 in Y and -0.45 to 0.45 in X, and each query is aimed to meet
        // it. BoxCastStill has length 0, so it can only report what it overlaps at the start. The
        // default arm serves Query.Point.
        Collider2D? hit = q switch
        {
            Query.Ray => Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 12f, mask).Collider,
            Query.OverlapBox => Physics2D.OverlapBox(new Vector2(0f, 5f), Vector2.One, 0f, mask),
            Query.BoxCastMoving => Physics2D.BoxCast(Vector2.Zero, new Vector2(0.5f, 0.5f), 0f, Vector2.UnitY, 12f, mask).Collider,
            Query.BoxCastStill => Physics2D.BoxCast(new Vector2(0f, 5f), Vector2.One, 0f, Vector2.UnitY, 0f, mask).Collider,
            _ => Physics2D.OverlapPoint(new Vector2(0.3f, 5.3f), mask),
        };
        return hit?.GameObject.Name;
    }

    [Theory]
    [InlineData(Query.Ray, 9, LiveTiles, "tile")]
    [InlineData(Query.Ray, 14, LiveTiles, null)]
    [InlineData(Query.Ray, 14, LiveTiles | (1 << 14), "tile")]
    [InlineData(Query.Ray, 9, Physics2D.AllLayers, "tile")]
    [InlineData(Query.OverlapBox, 9, LiveTiles, "tile")]
    [InlineData(Query.OverlapBox, 14, LiveTiles, null)]
    [InlineData(Query.BoxCastMoving, 9, LiveTiles, "tile")]
    [InlineData(Query.BoxCastMoving, 14, LiveTiles, null)]
    [InlineData(Query.BoxCastStill, 9, LiveTiles, "tile")]
    [InlineData(Query.BoxCastStill, 14, LiveTiles, null)]
    [InlineData(Query.Point, 9, LiveTiles, "tile")]
    [InlineData(Query.Point, 14, LiveTiles, null)]
    [InlineData(Query.Point, 9, 0, null)]
    public void Queries_find_only_colliders_on_the_layers_of_their_mask(Query query, int tileLayer, int mask, string? expected)
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Box("tile", new Vector2(0f, 5f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic, layer: tileLayer);
        // Lies on layer 2 behind the tile and within reach of the ray and the moving box.
        // Expecting null when the tile is masked out therefore shows that the wall is filtered
        // too, and with AllLayers the nearer tile must win.
        PhysicsScene.Box("wall", new Vector2(0f, 7f), new Vector2(9f, 0.2f), layer: 2);

        Assert.Equal(expected, Run(query, mask));
        // GetMask takes a layer index and returns its bit: 9 gives 1 << 9.
        Assert.Equal(LiveTiles, LayerMask.GetMask(9));
    }

    [Theory]
    [InlineData(4.5f, false)]
    [InlineData(4.6f, true)]
    [InlineData(12f, true)]
    public void Ray_reports_the_first_hit_within_its_length(float length, bool hits)
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Box("near", new Vector2(0f, 5f), new Vector2(0.9f, 0.9f));
        PhysicsScene.Box("far", new Vector2(0f, 8f), new Vector2(0.9f, 0.9f));

        // The direction has length 2 on purpose: reach is measured in world units along the
        // normalized direction. Were it multiplied in, a length of 4.5 would reach 9 and hit the
        // near box, whose face is at 5 - 0.45 = 4.55.
        var hit = Physics2D.Raycast(new Vector2(0f, 0f), new Vector2(0f, 2f), length, Physics2D.AllLayers);

        Assert.Equal(hits, (bool)hit);
        if (hits)
        {
            Assert.Equal("near", hit.GameObject!.Name);
            Assert.Equal(4.55f, hit.Distance, 1e-3f);
            // Fraction is relative to the requested length: 4.55 / 12 is about 0.379.
            Assert.Equal(4.55f / length, hit.Fraction, 1e-4f);
            Assert.Equal(new Vector2(0f, 4.55f), hit.Point);
            Assert.Equal(new Vector2(0f, -1f), hit.Normal);
        }
    }

    /// <summary>0.9 boxes on a whole-unit grid, centres at (i + 0.5, j + 0.5), as the tile field lies.</summary>
    private static Dictionary<string, Vector2> Grid(int n)
    {
        var boxes = new Dictionary<string, Vector2>();
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var c = new Vector2(i + 0.5f, j + 0.5f);
                // The name holds the cell indices, so a test can derive the expected names from a
                // grid point. Neighbouring boxes are 0.1 apart.
                boxes[$"{i},{j}"] = c;
                PhysicsScene.Box($"{i},{j}", c, new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic, layer: 9);
            }
        }
        return boxes;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    public void Box_overlap_at_a_grid_point_returns_exactly_the_four_boxes_around_it(int x, int y)
    {
        using var host = PhysicsScene.Host();
        // With four cells a side, grid points 1 to 3 are all interior, so each has four boxes
        // around it.
        Grid(4);
        var results = new List<Collider2D>();

        // The unit box reaches 0.5 each way from the grid point. The adjacent boxes start 0.05
        // away and the next ones 1.05 away, so exactly four can meet it.
        int n = Physics2D.OverlapBox(new Vector2(x, y), Vector2.One, 0f, results, LiveTiles);

        // Both lists are sorted because the order in which an overlap returns its colliders is not
        // part of the check.
        var names = results.Select(c => c.GameObject.Name).OrderBy(s => s).ToArray();
        var expected = new[] { $"{x - 1},{y - 1}", $"{x - 1},{y}", $"{x},{y - 1}", $"{x},{y}" }.OrderBy(s => s).ToArray();
        Assert.Equal(4, n);
        Assert.Equal(expected, names);
        Assert.Equal(4, Physics2D.OverlapBoxAll(new Vector2(x, y), Vector2.One, 0f, LiveTiles).Length);
    }

    [Fact]
    public void Box_overlap_tests_the_real_shapes_not_their_bounding_boxes()
    {
        using var host = PhysicsScene.Host();
        Grid(3);
        var buffer = new Collider2D[8];

        // A box centred on a tile meets only that tile; 0.08 below a row it meets nothing.
        Assert.Equal(1, Physics2D.OverlapBox(new Vector2(1.5f, 1.5f), Vector2.One, 0f, buffer, LiveTiles));
        Assert.Equal("1,1", buffer[0].GameObject.Name);
        // The query's top is at -0.58 + 0.5 = -0.08 and the lowest tiles begin at 0.05, a narrow
        // gap that a test on padded bounding boxes could bridge.
        Assert.Equal(0, Physics2D.OverlapBox(new Vector2(1.5f, -0.58f), Vector2.One, 0f, buffer, LiveTiles));
        // Turned by 45 degrees at a grid point its corners reach into four tiles.
        Assert.Equal(4, Physics2D.OverlapBox(new Vector2(1f, 1f), Vector2.One, 45f, buffer, LiveTiles));
        // A full buffer stops the query.
        Assert.Equal(2, Physics2D.OverlapBox(new Vector2(1f, 1f), Vector2.One, 0f, new Collider2D[2], LiveTiles));
    }

    [Fact]
    public void Box_cast_reports_where_the_box_first_touches()
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Box("tile", new Vector2(0.3f, 5f), new Vector2(0.9f, 0.9f), layer: 9);

        var hit = Physics2D.BoxCast(Vector2.Zero, new Vector2(0.5f, 0.5f), 0f, Vector2.UnitY, 10f, LiveTiles);
        // The box needs 4.3 units to touch, so a cast of 4 ends short of the tile.
        var miss = Physics2D.BoxCast(Vector2.Zero, new Vector2(0.5f, 0.5f), 0f, Vector2.UnitY, 4f, LiveTiles);
        // This box spans -0.6 to -0.4 in X and the tile begins at -0.15, so it passes beside it
        // however far it goes.
        var aside = Physics2D.BoxCast(new Vector2(-0.5f, 0f), new Vector2(0.2f, 0.2f), 0f, Vector2.UnitY, 10f, LiveTiles);

        Assert.True(hit);
        // The box's top (0.25) meets the tile's bottom (4.55) after 4.3 units.
        Assert.Equal(4.3f, hit.Distance, 0.02f);
        Assert.Equal(0.43f, hit.Fraction, 0.002f);
        Assert.Equal(0f, hit.Normal.X, 1e-3f);
        Assert.Equal(-1f, hit.Normal.Y, 1e-3f);
        // Point is where the surfaces meet, on the tile's lower face, not the centre of the cast
        // box.
        Assert.Equal(4.55f, hit.Point.Y, 0.02f);
        Assert.False(miss);
        Assert.False(aside);
    }

    [Fact]
    public void Queries_see_a_transform_moved_by_code_before_any_step()
    {
        using var host = PhysicsScene.Host();
        var tile = PhysicsScene.Box("tile", new Vector2(0f, 5f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic);
        var wall = PhysicsScene.Box("wall", new Vector2(5f, 5f), new Vector2(0.9f, 0.9f));

        // No step follows these changes, so the queries themselves must bring the engine up to
        // date, for a kinematic body as well as for a collider without one.
        tile.Transform.Position = new Vector3(2f, 5f, 0f);
        wall.Transform.Position = new Vector3(-2f, 5f, 0f);
        wall.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 5f)));
        Assert.Same(tile, Physics2D.OverlapPoint(new Vector2(2f, 5f))!.GameObject);
        // Scaled by 2, the wall reaches 0.9 from (-2, 5), to -2.9 and 5.9. Unscaled it would end
        // at -2.45 and 5.45, so this hit proves the scale was applied along with the position.
        Assert.Same(wall, Physics2D.OverlapPoint(new Vector2(-2.8f, 5.8f))!.GameObject);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5f, 5f)));
    }

    /// <summary>
    /// Overriding the pointer handler is what marks an object as listening, so the body can stay
    /// empty.
    /// </summary>
    private sealed class Pressable : Behaviour
    {
        protected override void OnPointerDown(PointerEventData e) { }
    }

    [Fact]
    public void Pointer_picking_prefers_colliders_that_listen_then_the_one_nearest_the_camera()
    {
        using var host = PhysicsScene.Host();
        var back = PhysicsScene.Box("play area", new Vector2(0f, 0f), new Vector2(10f, 10f), trigger: true);
        back.AddComponent<Pressable>();
        // A larger Z is farther from the camera: the button at -1 has to win over this area at 5.
        back.Transform.Position = new Vector3(0f, 0f, 5f);
        PhysicsScene.Box("tile", new Vector2(1f, 1f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic);
        var button = PhysicsScene.Box("button", new Vector2(-3f, -3f), new Vector2(1f, 1f));
        button.AddComponent<Pressable>();
        button.Transform.Position = new Vector3(-3f, -3f, -1f);
        var picker = host.Context.GetService<IWorldPointerPicker>()!;

        // The tile at Z 0 is nearer than the play area but has no pointer handler, so the pick
        // goes past it to the listener behind.
        Assert.Same(back, picker.Pick(new Vector2(1f, 1f)));
        Assert.Same(button, picker.Pick(new Vector2(-3f, -3f)));
        Assert.Same(back, picker.Pick(new Vector2(4f, -4f)));
        // The play area ends at 5, so there is no collider under this point and the pick yields
        // null.
        Assert.Null(picker.Pick(new Vector2(20f, 0f)));
    }

    [Fact]
    public void A_peeking_ray_leaves_a_moved_collider_where_the_engine_holds_it_until_the_next_step()
    {
        using var host = PhysicsScene.Host();
        var tile = PhysicsScene.Box("tile", new Vector2(0f, 5f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic, layer: 9);
        // Gives the engine the tile's first position; the peeks below compare against that state.
        host.StepFrame();
        // Moved by code between frames, as the field moves its tiles: only a step or a game query pushes it into the engine.
        tile.Transform.Position = new Vector3(3f, 5f, 0f);

        Assert.Same(tile, Physics2D.PeekRaycast(Vector2.Zero, Vector2.UnitY, 12f, LiveTiles).Collider?.GameObject);
        Assert.Null(Physics2D.PeekRaycast(new Vector2(3f, 0f), Vector2.UnitY, 12f, LiveTiles).Collider);

        host.StepFrame();
        Assert.Null(Physics2D.PeekRaycast(Vector2.Zero, Vector2.UnitY, 12f, LiveTiles).Collider);
        Assert.Same(tile, Physics2D.PeekRaycast(new Vector2(3f, 0f), Vector2.UnitY, 12f, LiveTiles).Collider?.GameObject);
        // Moved again with no step: the plain Raycast finds the tile at its new place at once,
        // where a peek would still see it at x = 3.
        tile.Transform.Position = new Vector3(-3f, 5f, 0f);
        Assert.Same(tile, Physics2D.Raycast(new Vector2(-3f, 0f), Vector2.UnitY, 12f, LiveTiles).Collider?.GameObject);
    }
}
