using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using EngineTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Exact overlap of two fixture shapes, as the engine's Collision.TestOverlap computes it, but with the
/// distance proxies built once per shape instead of on every call (the engine's call allocates each time,
/// and the trigger scan makes it for every candidate on every step). Fixture shapes are never mutated: a
/// collider whose geometry changes gets new shapes, so a cached proxy never goes stale.
/// </summary>
internal static class ShapeOverlap
{
    private static readonly ConditionalWeakTable<Shape, DistanceProxy[]> Proxies = new();

    public static bool Test(Shape a, int childA, ref EngineTransform xfA, Shape b, int childB, ref EngineTransform xfB)
    {
        var input = new DistanceInput
        {
            ProxyA = ProxyOf(a, childA),
            ProxyB = ProxyOf(b, childB),
            TransformA = xfA,
            TransformB = xfB,
            UseRadii = true,
        };
        Distance.ComputeDistance(out DistanceOutput output, out _, input);
        return output.Distance < 10f * Settings.Epsilon;
    }

    private static DistanceProxy ProxyOf(Shape shape, int child)
    {
        if (!Proxies.TryGetValue(shape, out var proxies))
        {
            proxies = new DistanceProxy[shape.ChildCount];
            for (int i = 0; i < proxies.Length; i++)
            {
                proxies[i] = new DistanceProxy(shape, i);
            }
            Proxies.AddOrUpdate(shape, proxies);
        }
        return proxies[child];
    }
}
