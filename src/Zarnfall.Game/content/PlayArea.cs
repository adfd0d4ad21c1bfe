using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using static Zarnfall.Content.GameSceneLayout;

namespace Zarnfall.Content;

/// <summary>
/// The play area of the game scene, all from its one layout: the side walls, the ceiling and the
/// game-over line (built with the field), the floor and the drawn funnel walls (built with the cannon).
/// </summary>
public static class PlayArea
{
    /// <summary>Walls (drawn in <paramref name="walls"/>, the theme's), ceiling and the game-over line; returns the line's sensor.</summary>
    public static BoxCollider2D BuildBounds(Color walls)
    {
        var edge = walls;
        foreach (float x in new[] { -WallInnerX, WallInnerX })
        {
            // Inner faces at ±3.5: the aim line assumes walls 3.5 either side of the cannon.
            var wall = new GameObject(x < 0 ? "Left wall" : "Right wall");
            wall.Transform.Position = new Vector3(x + MathF.Sign(x) * 0.05f, 0, 0);
            var sr = wall.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprites.Get(Sprites.Square);
            sr.Size = new Vector2(0.1f, 20f);
            sr.Color = edge;
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.1f, 20f);
        }
        var ceiling = new GameObject("Ceiling");
        ceiling.Transform.Position = new Vector3(0, CeilingY + 0.05f, 0);
        ceiling.AddComponent<BoxCollider2D>().Size = new Vector2(2 * WallInnerX + 0.2f, 0.1f);

        var finish = new GameObject("Game over line") { Tag = Tags.Finish };
        finish.Transform.Position = new Vector3(0, GameOverLineY, 0);
        var sensor = finish.AddComponent<BoxCollider2D>();
        sensor.Size = new Vector2(2 * WallInnerX, 0.1f);
        sensor.IsTrigger = true;
        var line = finish.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(new[] { new Vector3(-WallInnerX, 0, 0), new Vector3(WallInnerX, 0, 0) });
        line.Width = 0.05f;
        line.DashLength = 0.2f;
        line.Color = Color.FromHex("#FF5252").WithAlpha(0.7f);
        line.SortingLayerName = "Foreground";
        return sensor;
    }

    /// <summary>The floor under the intake and the drawn funnel walls; built with the cannon.</summary>
    public static void BuildFloorAndFunnels(Color lines)
    {
        var root = new GameObject("Floor and funnels");
        Wall(root, "Floor", new Vector2(0f, FloorY - WallThickness * 0.5f), new Vector2(2f * (WallInnerX + WallThickness), WallThickness));
        // The funnel walls are drawn only: the pull of the funnel areas does the work.
        FunnelLine(root, "LeftFunnelLine", -1f, lines);
        FunnelLine(root, "RightFunnelLine", 1f, lines);
    }

    private static void Wall(GameObject root, string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.Position = new Vector3(center, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.SharedMaterial = CannonContent.Bouncy();
    }

    private static void FunnelLine(GameObject root, string name, float side, Color color)
    {
        var go = new GameObject(name, root.Transform);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(side * WallInnerX, FunnelTopY, 0f));
        line.SetPosition(1, new Vector3(side * IntakeSize.X * 0.5f, IntakePosition.Y + IntakeSize.Y * 0.5f, 0f));
        line.Width = 0.05f;
        line.Color = color;
        line.SortingOrder = -4;
    }
}
