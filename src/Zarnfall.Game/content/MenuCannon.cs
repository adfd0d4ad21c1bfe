using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The menu's decorative cannon: a world-space copy of the game's twin cannon in the theme's colours,
/// kept over a spot of the menu's canvas (so it sits at the centre of the theme arc on any window) and
/// sized to it. Its barrel carries the <see cref="PortableEffect"/> the menu turns.
/// </summary>
public sealed class MenuCannon : Behaviour
{
    /// <summary>The cannon's width in world units at scale 1 (its foot).</summary>
    public const float Width = 1.7f;

    /// <summary>Reference pixels per world unit the menu wants the cannon drawn at.</summary>
    public const float ReferencePixelsPerUnit = 140f;

    /// <summary>Seconds the barrel takes to turn to a newly chosen theme.</summary>
    public const float TurnSeconds = 0.45f;

    public RectLayout? spot;
    public Camera? cam;

    public static PortableEffect Build(RectLayout spot, Camera cam)
    {
        var root = new GameObject("MenuCannon");
        var follow = root.AddComponent<MenuCannon>();
        follow.spot = spot;
        follow.cam = cam;
        Part(root, "Base", Sprites.RoundedSquare, new Vector2(0f, -0.66f), new Vector2(Width, 0.26f), 24, GameManager.GV_COL_CANNON1, 0f);
        Part(root, "Pedestal", Sprites.RoundedSquare, new Vector2(0f, -0.42f), new Vector2(1.08f, 0.52f), 24, GameManager.GV_COL_CANNON1, 0.1f);
        var aim = new GameObject("Barrel", root.Transform);
        for (int i = 0; i < 2; i++)
        {
            float across = i == 0 ? -0.14f : 0.14f;
            var tube = Part(aim, "Tube" + i, Sprites.RoundedSquare, new Vector2(across, 0.5f), new Vector2(0.23f, 1f), 25, GameManager.GV_COL_CANNON3, 0f);
            Part(tube.GameObject, "Band", Sprites.RoundedSquare, new Vector2(0f, 0.43f), new Vector2(0.28f, 0.13f), 26, GameManager.GV_COL_CANNON2, 0f);
        }
        Part(root, "Hub", Sprites.Circle, Vector2.Zero, new Vector2(0.8f, 0.8f), 27, GameManager.GV_COL_CANNON1, 0.2f);
        Part(root, "Ring", Sprites.Ring, Vector2.Zero, new Vector2(0.86f, 0.86f), 28, GameManager.GV_COL_CANNON2, 0f);
        Part(root, "Cap", Sprites.Circle, Vector2.Zero, new Vector2(0.3f, 0.3f), 29, GameManager.GV_COL_CANNON3, 0f);
        var effect = aim.AddComponent<PortableEffect>();
        effect.tweenTime = TurnSeconds;
        return effect;
    }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (spot is null || cam is null)
        {
            return;
        }
        Span<Vector3> c = stackalloc Vector3[4];
        spot.GetScreenCorners(c);
        var mid = (c[0] + c[2]) * 0.5f;
        var world = cam.ScreenToWorldPoint(new Vector3(mid.X, mid.Y, 0f));
        Transform.Position = new Vector3(world.X, world.Y, 0f);
        float ppu = cam.PixelsPerUnit;
        if (ppu > 0f)
        {
            float s = (c[2].X - c[0].X) / ppu / Width;
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private static SpriteRenderer Part(GameObject parent, string name, string sprite, Vector2 local, Vector2 size, int order, string colorKey, float lighten)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = new Vector3(local, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(sprite);
        sr.Size = size;
        sr.SortingOrder = order;
        Bindings.Color(go, colorKey, col => sr.Color = lighten > 0f ? Color.Lerp(col, Color.White, lighten) : col);
        return sr;
    }
}
