/*
 * Turns a theme's palette into a template whose callback builds the backdrop under the object it
 * is given. Create picks the builder by backdrop kind, and nothing is built until the template
 * runs. Grid and Glow are set up once and left alone, while Drifting also attaches a BackdropDrift
 * that moves its shapes each frame. All of them draw on the "Background" sorting layer.
 */
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Content;

/// <summary>What each theme places behind the field: a grid, drifting bubbles or leaves, or a warm glow.</summary>
public static class Backdrops
{
    private const float HalfWidth = 3.66f;
    private const float HalfHeight = 8.5f;

    /// <summary>
    /// None and Stars both fall to the default arm and give null, so callers must accept a theme
    /// without a backdrop. Bubbles rise at 0.2 without turning; leaves sink at 0.12 and turn 20
    /// degrees per second.
    /// </summary>
    public static ObjectTemplate? Create(ThemePalette palette) => palette.Backdrop switch
    {
        BackdropKind.Grid => new($"{palette.Name} backdrop", go => Grid(go, palette.BackdropColor)),
        BackdropKind.Bubbles => new($"{palette.Name} backdrop", go => Drifting(go, palette.BackdropColor, Sprites.Circle, 0.2f, 0f)),
        BackdropKind.Leaves => new($"{palette.Name} backdrop", go => Drifting(go, palette.BackdropColor, Sprites.Diamond, -0.12f, 20f)),
        BackdropKind.Glow => new($"{palette.Name} backdrop", go => Glow(go, palette.BackdropColor)),
        _ => null,
    };

    private static void Grid(GameObject go, Color color)
    {
        // Seven lines, the outermost at 3 * 1.03 = 3.09, inside HalfWidth.
        for (int i = -3; i <= 3; i++)
        {
            Line(go, color, new Vector3(i * 1.03f, -HalfHeight, 0), new Vector3(i * 1.03f, HalfHeight, 0));
        }
        for (int j = -8; j <= 8; j++)
        {
            Line(go, color, new Vector3(-HalfWidth, j * 1.03f, 0), new Vector3(HalfWidth, j * 1.03f, 0));
        }
    }

    private static void Line(GameObject parent, Color color, Vector3 a, Vector3 b)
    {
        var line = new GameObject("Grid line", parent.Transform).AddComponent<LineRenderer>();
        line.SetPositions(new[] { a, b });
        line.Width = 0.03f;
        line.Color = color;
        line.SortingLayerName = "Background";
    }

    private static void Drifting(GameObject go, Color color, string sprite, float speed, float spin)
    {
        var drift = go.AddComponent<BackdropDrift>();
        drift.speed = speed;
        drift.spin = spin;
        // Wrapping uses the same bound as the scatter below, so no shape starts outside the range
        // it drifts in.
        drift.halfHeight = HalfHeight;
        // A fixed scatter (not the game's random generator, so themes never change a seeded run).
        uint h = 2166136261;
        for (int i = 0; i < 16; i++)
        {
            // The uint product wraps on overflow, which mixes the bits; the low half then gives x
            // and the high half y, each mapped to -1..1.
            h = (h ^ (uint)i) * 16777619;
            float x = ((h & 0xFFFF) / 65535f * 2f - 1f) * HalfWidth;
            float y = (((h >> 16) & 0xFFFF) / 65535f * 2f - 1f) * HalfHeight;
            var shape = new GameObject("Drifting shape", go.Transform);
            shape.Transform.LocalPosition = new Vector3(x, y, 0);
            // The remainder 0 to 6 gives seven sizes from 0.25 to 0.75; a remainder of 3 gives
            // 0.5.
            float size = 0.25f + 0.5f * ((h >> 8) % 7) / 6f;
            var sr = shape.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprites.Get(sprite);
            sr.Size = new Vector2(size, size);
            sr.Color = color;
            sr.SortingLayerName = "Background";
        }
    }

    private static void Glow(GameObject go, Color color)
    {
        var top = new GameObject("Glow", go.Transform);
        top.Transform.LocalPosition = new Vector3(0, 4.5f, 0);
        var sr = top.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(Sprites.Glow);
        // Centred at 4.5 and 9 high, it spans heights 0 to 9, past the top edge at 8.5.
        sr.Size = new Vector2(11f, 9f);
        sr.Color = color.WithAlpha(0.9f);
        sr.SortingLayerName = "Background";
    }
}
