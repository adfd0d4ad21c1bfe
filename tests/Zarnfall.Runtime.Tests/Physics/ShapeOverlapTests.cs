using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Zarnfall.Runtime.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarnfall.Runtime.Tests.Physics;

public class ShapeOverlapTests
{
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
}
