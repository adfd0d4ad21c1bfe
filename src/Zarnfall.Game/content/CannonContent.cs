using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using static Zarnfall.Content.GameSceneLayout;

namespace Zarnfall.Content;

/// <summary>
/// The play area around the cannon: walls, ceiling and floor, the funnels, the stock's intake, the
/// ball template, the cannon with its barrel, muzzles, recoil and aim line.
/// </summary>
public static class CannonContent
{
    /// <summary>What the gameplay manager and the HUD need of the built cannon.</summary>
    public sealed class Parts
    {
        public required BallManager Stock { get; init; }
        public required BallLauncher Launcher { get; init; }
        public required Material TrailMaterial { get; init; }
        public required Material AimMaterial { get; init; }
    }

    /// <param name="walls">Colour of the funnels' lines (the theme's walls); null: a faint white.</param>
    public static Parts Build(Color? walls = null)
    {
        // Balls pass through each other and through tiles that are breaking.
        Physics2D.IgnoreLayerCollision(BallLayer, BallLayer);
        Physics2D.IgnoreLayerCollision(BallLayer, Tile.BreakingLayer);
        PlayArea.BuildFloorAndFunnels(walls ?? new Color(1f, 1f, 1f, 0.12f));
        var ballMat = new Material("Ball");
        var trailMat = new Material("BallTrail");
        var aimMat = new Material("Aim");
        var launcherGo = new GameObject("Cannon");
        launcherGo.Transform.Position = CannonPosition;
        var launcher = launcherGo.AddComponent<BallLauncher>();
        var stock = BuildStock(BallTemplate(ballMat, trailMat), ballMat, launcher);
        launcher.ballManager = stock;
        launcher.aimCanvasWidth = WallInnerX;
        BuildCannon(launcherGo, launcher);
        BuildAimLine(launcherGo, launcher, aimMat);
        return new Parts
        {
            Stock = stock,
            Launcher = launcher,
            TrailMaterial = trailMat,
            AimMaterial = aimMat,
        };
    }

    public const int PreparedFreeShots = 24;
    public const int PreparedSuperBalls = 8;
    public const int PreparedFireBalls = 14;

    internal static PhysicsMaterial2D Bouncy() => new(0f, 1f);

    private static BallManager BuildStock(ObjectTemplate ballTemplate, Material ballMat, BallLauncher launcher)
    {
        var go = new GameObject("BallStock");
        go.Transform.Position = IntakePosition;
        var intake = go.AddComponent<BoxCollider2D>();
        intake.IsTrigger = true;
        intake.Size = IntakeSize;
        var stock = go.AddComponent<BallManager>();
        stock.ballTemplate = ballTemplate;
        stock.ballMat = ballMat;
        stock.bLauncher = launcher;
        // Enough for an unlimited award's stream of free shots in flight and two rounds of each booster
        // (its own and its awards'); more are built only when play goes past that.
        stock.preparedBalls = new (ObjectTemplate, int)[]
        {
            (FreeShotBall, PreparedFreeShots), (BoosterBalls.Super, PreparedSuperBalls), (BoosterBalls.Fire, PreparedFireBalls),
        };
        // Both funnels pull towards the intake: their object sits on it, their areas in the corners.
        Funnel(go, "LeftFunnel", -1f);
        Funnel(go, "RightFunnel", 1f);
        return stock;
    }

    private static void Funnel(GameObject stock, string name, float side)
    {
        var go = new GameObject(name, stock.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        // A wedge under the drawn funnel wall: low beside the intake, high at the side wall. A low aim puts
        // the muzzles just beside the intake, well above the wedge, so fired balls are never pulled back.
        float inner = side * IntakeSize.X * 0.5f;
        float outer = side * WallInnerX;
        float innerTop = IntakeSize.Y * 0.5f;
        float outerTop = FunnelTopY - IntakePosition.Y;
        float bottom = FloorY - IntakePosition.Y;
        var area = go.AddComponent<PolygonCollider2D>();
        area.IsTrigger = true;
        area.Points = new[]
        {
            new Vector2(outer, outerTop), new Vector2(inner, innerTop),
            new Vector2(inner, bottom), new Vector2(outer, bottom),
        };
        go.AddComponent<BallCollector>();
    }

    private static ObjectTemplate BallTemplate(Material ballMat, Material trailMat) => new("Ball", go => BuildBall(go, ballMat, trailMat));

    /// <summary>
    /// The free shots of an unlimited-balls award: each is used once (gone when it comes back, so the
    /// stock and the ball count never keep it) and drawn in the theme's unlimited-ball colour.
    /// </summary>
    public static readonly ObjectTemplate FreeShotBall = new("Free ball", BuildFreeShotBall);

    public static void BuildFreeShotBall(GameObject go)
    {
        var mat = GamePlayManager.inst?.mat_BallU;
        var ball = BuildBall(go, mat, mat);
        ball.isLimitedUse = true;
        ball.useLimit = 1;
    }

    private static Ball BuildBall(GameObject go, Material? ballMat, Material? trailMat)
    {
        go.Tag = Tags.Ball;
        go.Layer = BallLayer;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(Sprites.Circle);
        sr.Size = new Vector2(BallRadius * 2f, BallRadius * 2f);
        sr.Material = ballMat;
        sr.SortingOrder = 20;
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.14f;
        trail.StartWidth = BallRadius * 1.6f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.55f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        trail.Material = trailMat;
        trail.SortingOrder = 19;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.Mass = 1f;
        rb.IsBullet = true;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = BallRadius;
        circle.SharedMaterial = Bouncy();
        var ball = go.AddComponent<Ball>();
        ball.rb = rb;
        ball.tr = trail;
        return ball;
    }

    /// <summary>
    /// A twin-barrelled gun on a pedestal: foot and pedestal in the base colour, two thick tubes with
    /// ring-coloured muzzle bands (each tube recoils on its own shot), and a round turret with the
    /// ring and a barrel-coloured cap over the tubes' breech. Every part follows its theme colour.
    /// </summary>
    private static void BuildCannon(GameObject root, BallLauncher launcher)
    {
        var foot = Sprite(root, "Base", Sprites.RoundedSquare, new Vector2(0f, -0.66f), new Vector2(1.7f, 0.26f), 24);
        Follow(foot, GameManager.GV_COL_CANNON1, 0f);
        var pedestal = Sprite(root, "Pedestal", Sprites.RoundedSquare, new Vector2(0f, -0.42f), new Vector2(1.08f, 0.52f), 24);
        Follow(pedestal, GameManager.GV_COL_CANNON1, 0.1f);

        var aim = new GameObject("Aim", root.Transform);
        aim.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        launcher.cannon = aim.Transform;

        var barrelGo = new GameObject("Barrel", aim.Transform);
        var tubes = new Animator?[2];
        var muzzles = new Transform[2];
        var tubeRest = TubeLength * 0.5f;
        for (int i = 0; i < 2; i++)
        {
            float across = (i == 0 ? 1f : -1f) * MuzzleSpacing;
            var tube = Sprite(barrelGo, "Tube" + i, Sprites.RoundedSquare, new Vector2(tubeRest, across), new Vector2(TubeLength, 0.23f), 25);
            Follow(tube, GameManager.GV_COL_CANNON3, 0f);
            var band = Sprite(tube.GameObject, "Band", Sprites.RoundedSquare, new Vector2(TubeLength * 0.5f - 0.07f, 0f), new Vector2(0.13f, 0.28f), 26);
            Follow(band, GameManager.GV_COL_CANNON2, 0f);
            tubes[i] = Recoil(tube.GameObject, new Vector3(tubeRest, across, 0f));
            var muzzle = new GameObject("Muzzle" + i, aim.Transform);
            muzzle.Transform.LocalPosition = new Vector3(MuzzleDistance, across, 0f);
            // The muzzle's up axis is the firing direction: the aim part's +x.
            muzzle.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
            muzzles[i] = muzzle.Transform;
        }
        launcher.gunBarrels = new[]
        {
            new CannonBarrel { name = "Twin", cannon = barrelGo, muzzlePoints = muzzles, animControllers = tubes, maxTiltAngle = 75f },
        };

        var hub = Sprite(root, "Hub", Sprites.Circle, Vector2.Zero, new Vector2(0.8f, 0.8f), 27);
        Follow(hub, GameManager.GV_COL_CANNON1, 0.2f);
        var ring = Sprite(root, "Ring", Sprites.Ring, Vector2.Zero, new Vector2(0.86f, 0.86f), 28);
        Follow(ring, GameManager.GV_COL_CANNON2, 0f);
        launcher.cannonBody = ring.GameObject;
        Sprite(ring.GameObject, "Marker", Sprites.Circle, new Vector2(0f, 0.29f), new Vector2(0.1f, 0.1f), 29).Color = new Color(1f, 1f, 1f, 0.9f);
        var cap = Sprite(root, "Cap", Sprites.Circle, Vector2.Zero, new Vector2(0.3f, 0.3f), 29);
        Follow(cap, GameManager.GV_COL_CANNON3, 0f);
    }

    /// <summary>Tints a part with a theme colour, lightened by <paramref name="lighten"/> (0..1) for shading.</summary>
    private static void Follow(SpriteRenderer sr, string key, float lighten)
        => Bindings.Color(sr.GameObject, key, c => sr.Color = lighten > 0f ? Color.Lerp(c, Color.White, lighten) : c);

    private static Animator Recoil(GameObject tube, Vector3 rest)
    {
        var back = rest - new Vector3(0.1f, 0f, 0f);
        var clip = new AnimationClip("Fire").Position((0f, rest), (0.03f, back), (0.12f, rest));
        var anim = tube.AddComponent<Animator>();
        anim.AddClip(clip, "Fire");
        return anim;
    }

    private static void BuildAimLine(GameObject root, BallLauncher launcher, Material aimMat)
    {
        var go = new GameObject("AimLine", root.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = 0.05f;
        line.StartColor = new Color(1f, 1f, 1f, 0.85f);
        line.EndColor = new Color(1f, 1f, 1f, 0.05f);
        line.DashLength = 0.22f;
        line.GapLength = 0.14f;
        line.Material = aimMat;
        line.SortingOrder = 18;
        launcher.aimLineRend = line;
    }

    private static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector2 local, Vector2 size, int order)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = new Vector3(local, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(sprite);
        sr.Size = size;
        sr.SortingOrder = order;
        return sr;
    }
}
