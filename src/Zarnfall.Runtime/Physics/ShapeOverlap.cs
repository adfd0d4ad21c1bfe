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
/// collider whose geometry changes gets new shapes, so a cached proxy never goes stale. A circle against
/// a polygon (a ball in a funnel or the intake, the most frequent test) is decided directly from the
/// centre's distance to the polygon, unless it lies so near the limit that rounding could decide it
/// differently from the engine's own test, which then decides.
/// </summary>
internal static class ShapeOverlap
{
    private static readonly ConditionalWeakTable<Shape, DistanceProxy[]> Proxies = new();

    // Far wider than the rounding of either computation at field scale, far narrower than any shape.
    private const float Undecided = 1e-4f;

    public static bool Test(Shape a, int childA, ref EngineTransform xfA, Shape b, int childB, ref EngineTransform xfB)
    {
        int direct = 0;
        // By the shapes' kinds, not by casts: this runs for every ball near a trigger on every step.
        var kindA = a.ShapeType;
        var kindB = b.ShapeType;
        if (kindB == ShapeType.Circle && kindA == ShapeType.Polygon)
        {
            direct = CircleInPolygon(Unsafe.As<PolygonShape>(a), ref xfA, Unsafe.As<CircleShape>(b), ref xfB);
        }
        else if (kindA == ShapeType.Circle && kindB == ShapeType.Polygon)
        {
            direct = CircleInPolygon(Unsafe.As<PolygonShape>(b), ref xfB, Unsafe.As<CircleShape>(a), ref xfA);
        }
        return direct != 0 ? direct > 0 : TestByDistance(a, childA, ref xfA, b, childB, ref xfB);
    }

    /// <summary>1 when the two overlap, -1 when they do not, 0 when too near the limit to tell.</summary>
    internal static int CircleInPolygon(PolygonShape polygon, ref EngineTransform xfPolygon, CircleShape circle, ref EngineTransform xfCircle)
    {
        var centre = EngineTransform.Divide(EngineTransform.Multiply(circle.Position, ref xfCircle), ref xfPolygon);
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        int n = vertices.Count;
        float separation = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            var nrm = normals[i];
            separation = MathF.Max(separation, nrm.X * (centre.X - v.X) + nrm.Y * (centre.Y - v.Y));
        }
        float limit = polygon.Radius + circle.Radius + 10f * Settings.Epsilon;
        if (separation <= 0f)
        {
            // The centre is inside the polygon's core.
            return 1;
        }
        if (separation > limit + 2f * Undecided)
        {
            // No point of a convex polygon is nearer than the plane of any of its sides, so the distance
            // below would come out at least this far too (the margin is far beyond its rounding).
            return -1;
        }
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var p0 = vertices[i];
            var p1 = vertices[i + 1 < n ? i + 1 : 0];
            float ex = p1.X - p0.X, ey = p1.Y - p0.Y;
            float dx = centre.X - p0.X, dy = centre.Y - p0.Y;
            float len2 = ex * ex + ey * ey;
            float t = len2 > 0f ? Math.Clamp((dx * ex + dy * ey) / len2, 0f, 1f) : 0f;
            float qx = dx - t * ex, qy = dy - t * ey;
            best = MathF.Min(best, qx * qx + qy * qy);
        }
        float distance = MathF.Sqrt(best);
        return distance < limit - Undecided ? 1 : distance > limit + Undecided ? -1 : 0;
    }

    private static bool TestByDistance(Shape a, int childA, ref EngineTransform xfA, Shape b, int childB, ref EngineTransform xfB)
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

    /// <summary>Builds the shape's proxies now, so the first test against it allocates nothing.</summary>
    internal static void Prepare(Shape shape) => ProxyOf(shape, 0);

    internal static DistanceProxy ProxyOf(Shape shape, int child)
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
