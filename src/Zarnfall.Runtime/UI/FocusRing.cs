/*
 * Draws two closed outlines along one path around a control's bounds, the wide edge first and the
 * narrower ring over it. Draw works out the grown rectangle and corner radius, and Outline turns
 * them into a chain of painter segments.
 */
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.UI;

/// <summary>The keyboard focus ring: a rounded outline a little outside the control, over a darker edge so it reads on any colour.</summary>
internal static class FocusRing
{
    private const float Gap = 6f;
    private const float Width = 6f;
    private const float EdgeWidth = 12f;
    private const int ArcSteps = 5;

    public static void Draw(Painter painter, UISystem.ClipRect bounds, Color ring, Color edge)
    {
        float x0 = bounds.X - Gap, y0 = bounds.Y - Gap;
        float x1 = bounds.X + bounds.W + Gap, y1 = bounds.Y + bounds.H + Gap;
        // Half the shorter side caps the radius so opposite arcs cannot cross: bounds of 100 x 20
        // grow to 112 x 32, giving 16 instead of 22.
        float radius = MathF.Min(22f, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        Outline(painter, x0, y0, x1, y1, radius, EdgeWidth, Painter.ToRgba(edge));
        Outline(painter, x0, y0, x1, y1, radius, Width, Painter.ToRgba(ring));
    }

    // Four sides and four quarter arcs, walked as one closed line so the joins meet.
    private static void Outline(Painter painter, float x0, float y0, float x1, float y1, float r, float width, Rgba32 c)
    {
        // The order must follow the angle sweep below, which starts at -90 degrees and adds 90 per
        // corner.
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(x1 - r, y0 + r), new(x1 - r, y1 - r), new(x0 + r, y1 - r), new(x0 + r, y0 + r),
        };
        float start = -MathF.PI / 2f;
        Vector2 first = default, last = default;
        bool any = false;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int i = 0; i <= ArcSteps; i++)
            {
                // Steps are 18 degrees: corner 1, i = 2 gives -90 + 90 + 36 = 36.
                float a = start + corner * MathF.PI / 2f + i * (MathF.PI / 2f) / ArcSteps;
                var p = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                if (any)
                {
                    // At i = 0 of a later corner this segment is the straight side joining two
                    // arcs.
                    painter.Segment(last, p, width, width, c, c);
                }
                else
                {
                    first = p;
                    any = true;
                }
                last = p;
            }
        }
        // Closes the loop with the fourth side.
        painter.Segment(last, first, width, width, c, c);
    }
}
