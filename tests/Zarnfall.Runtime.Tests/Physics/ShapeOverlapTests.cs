/*
 * Compares ShapeOverlap.Test with the engine's own Collision.TestOverlap, whose answer is taken as
 * the right one. One test places boxes and a circle in a few chosen poses; the other moves circles
 * over a fine grid across three convex polygons, where rounding near the edge could make the two
 * disagree. The grid test also calls CircleInPolygon directly, to measure how often it settles the
 * question by itself.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Zarnfall.Runtime.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarnfall.Runtime.Tests.Physics;

public class ShapeOverlapTests
{
    /// <summary>
    /// The expected value is for the two boxes only; the ball is just compared with the engine.
    /// Unrotated, half-widths of 0.45 and 0.5 touch at 0.95, so a distance of 0.6 overlaps and 1.0
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, 0f, true)]
    [InlineData(0.6f, 0f, 0f, true)]
    [InlineData(1.0f, 0f, 0f, false)]
    [InlineData(0.5f, 0.5f, 45f, true)]
    [InlineData(1.2f, 1.2f, 45f, false)]
    [InlineData(0.0f, 0.9f, 10f, true)]
    public void The_cached_test_agrees_with_the_engine_for_circles_and_boxes(float dx, float dy, float degrees, bool expected)
    {
        var ball = new CircleShape(0.11f, 1f);
        var box = new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), 1f);
        var other = new PolygonShape(PolygonTools.CreateRectangle(0.45f, 0.45f), 1f);
        var xa = new EngineTransform(new AVec(0f, 0f), 0f);
        var xb = new EngineTransform(new AVec(dx, dy), degrees * MathF.PI / 180f);

        // Asked twice so the second answer comes from the cached proxies.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(Collision.TestOverlap(ball, 0, box, 0, ref xa, ref xb), ShapeOverlap.Test(ball, 0, ref xa, box, 0, ref xb));
            Assert.Equal(Collision.TestOverlap(other, 0, box, 0, ref xa, ref xb), ShapeOverlap.Test(other, 0, ref xa, box, 0, ref xb));
        }
        Assert.Equal(expected, ShapeOverlap.Test(other, 0, ref xa, box, 0, ref xb));
    }

    public static TheoryData<string> Polygons => new() { "box", "wedge", "hexagon" };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Circles_swept_across_a_polygon_get_the_engines_answer_everywhere_even_at_the_edge(string kind)
    {
        var polygon = kind switch
        {
            "box" => new PolygonShape(PolygonTools.CreateRectangle(0.45f, 0.3f), 1f),
            // A funnel's wedge: low beside the intake, high at the side wall.
            "wedge" => new PolygonShape(new Vertices { new(-3.5f, 1.2f), new(-0.6f, 0.3f), new(-0.6f, -0.4f), new(-3.5f, -0.4f) }, 1f),
            _ => new PolygonShape(PolygonTools.CreateCircle(0.5f, 6), 1f),
        };
        // Shifted and turned, so that mixing up world and local coordinates would change the
        // answers.
        var xp = new EngineTransform(new AVec(0.3f, -0.2f), 0.4f);
        // The grid below goes 0.4 beyond these world bounds, twice the largest radius, so it takes
        // in clear misses as well as hits.
        polygon.ComputeAABB(out var box, ref xp, 0);
        int decided = 0, total = 0;
        foreach (float radius in new[] { 0.1f, 0.125f, 0.2f })
        {
            var ball = new CircleShape(radius, 1f);
            // A grid over the polygon and around it, fine enough to put many centres within rounding of the limit.
            for (float x = box.LowerBound.X - 0.4f; x <= box.UpperBound.X + 0.4f; x += 0.0137f)
            {
                for (float y = box.LowerBound.Y - 0.4f; y <= box.UpperBound.Y + 0.4f; y += 0.0113f)
                {
                    // The circle is centred on its own origin, so its rotation must not affect the
                    // answer.
                    var xc = new EngineTransform(new AVec(x, y), 1.1f);
                    bool engine = Collision.TestOverlap(ball, 0, polygon, 0, ref xc, ref xp);
                    Assert.True(engine == ShapeOverlap.Test(polygon, 0, ref xp, ball, 0, ref xc), $"{kind} r {radius} at ({x}, {y})");
                    Assert.True(engine == ShapeOverlap.Test(ball, 0, ref xc, polygon, 0, ref xp), $"{kind} r {radius} at ({x}, {y}), swapped");
                    // Zero means undecided, and a nonzero result of either kind counts as decided.
                    // Without this count, a test that left everything to the engine would agree
                    // with it everywhere and still pass.
                    decided += ShapeOverlap.CircleInPolygon(polygon, ref xp, ball, ref xc) != 0 ? 1 : 0;
                    total++;
                }
            }
        }
        // Nearly every answer is the direct one; only those at the limit go to the engine's test.
        Assert.InRange(decided, 0.99 * total, total);
    }
}
