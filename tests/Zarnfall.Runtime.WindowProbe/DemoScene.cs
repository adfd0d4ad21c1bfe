using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Runtime.WindowProbe;

/// <summary>
/// Every kind of drawing at known places, for screenshot checks. World layout (camera at 0, 7.3125 units
/// across, so 540 x 960 gives 73.85 px per unit): a row of shapes at y = 4, a second row at y = 2.5,
/// a label "128" at (0, 0.5), a red line strip along y = -1, a trail along y = -2.5, UI at the bottom.
/// </summary>
public static class DemoScene
{
    public static readonly Color Background = Color.FromBytes(20, 40, 80);

    /// <summary>(sprite, world position, colour) of each shape drawn.</summary>
    public static readonly (string Sprite, Vector2 Position, Color Color)[] Shapes =
    {
        (Sprites.RoundedSquare, new(-2.4f, 4f), Color.FromBytes(255, 140, 0)),
        (Sprites.Circle, new(-0.8f, 4f), Color.FromBytes(0, 200, 80)),
        (Sprites.Hexagon, new(0.8f, 4f), Color.FromBytes(230, 40, 160)),
        (Sprites.Diamond, new(2.4f, 4f), Color.FromBytes(250, 230, 30)),
        (Sprites.Ring, new(-2.4f, 2.5f), Color.FromBytes(80, 220, 255)),
        (Sprites.Star, new(-0.8f, 2.5f), Color.FromBytes(255, 255, 255)),
        (Sprites.Triangle, new(0.8f, 2.5f), Color.FromBytes(255, 200, 40)),
        (Plus, new(2.4f, 2.5f), Color.FromBytes(200, 240, 255)),
    };

    /// <summary>A sprite the demo registers itself, as a game registers its icons.</summary>
    public const string Plus = "demo_plus";

    public static readonly Color LineColor = Color.FromBytes(255, 40, 40);
    public static readonly Color PanelColor = Color.FromBytes(60, 60, 200);
    public static readonly Color ButtonColor = Color.FromBytes(240, 80, 60);
    public static readonly Color FillColor = Color.FromBytes(0, 255, 0);

    /// <summary>Clicks the demo button received (the input probe presses it).</summary>
    public static int Clicks { get; set; }

    public static void Build()
    {
        Sprites.Register(Plus, SpriteShapes.Sdf(p => MathF.Min(SpriteShapes.Box(p, 0.45f, 0.14f), SpriteShapes.Box(p, 0.14f, 0.45f))));
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.FitWidth = 7.3125f;
        camera.BackgroundColor = Background;
        var tileMaterial = new Material("Tiles");
        foreach (var (sprite, position, color) in Shapes)
        {
            var go = new GameObject(sprite);
            go.Transform.Position = new Vector3(position, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprites.Get(sprite);
            sr.Color = color;
            sr.Material = tileMaterial;
            sr.Size = new Vector2(1.2f, 1.2f);
        }
        var label = new GameObject("Label").AddComponent<TextLabel>();
        label.Transform.Position = new Vector3(0, 0.5f, 0);
        label.Text = "128";
        label.Size = 1.2f;
        label.Color = Color.White;
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-3, -1, 0), new Vector3(0, -1, 0), new Vector3(3, -0.4f, 0) });
        line.Width = 0.16f;
        line.Color = LineColor;
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-3, -2.5f, 0);
        var ballSprite = ball.AddComponent<SpriteRenderer>();
        ballSprite.Sprite = Sprites.Get(Sprites.Circle);
        ballSprite.Size = new Vector2(0.3f, 0.3f);
        ballSprite.SortingOrder = 1;
        var trail = ball.AddComponent<TrailRenderer>();
        // The probe's clock follows the real frame time (up to a third of a second a frame on a busy
        // machine): a trail that lasts far longer than its 30 frames can take is drawn the same at any pace.
        trail.Time = 1000f;
        trail.StartWidth = 0.25f;
        trail.EndWidth = 0.1f;
        trail.Color = Color.FromBytes(120, 255, 120);
        ball.AddComponent<Mover>();
        var burst = new GameObject("Burst").AddComponent<ParticleBurst>();
        burst.Transform.Position = new Vector3(0, -4f, 0);
        burst.DestroyWhenDone = false;
        burst.Color = Color.FromBytes(255, 120, 0);
        burst.Gravity = 0;
        burst.Drag = 4;
        burst.LifetimeMin = burst.LifetimeMax = 100f;
        BuildUi();
    }

    /// <summary>
    /// A panel (canvas 90..990 x 60..420 of 1080 x 1920) holding a button centred at (540, 240) and a
    /// quarter-filled radial image centred at (210, 240); a rich-text title above the panel.
    /// </summary>
    private static void BuildUi()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas.Transform);
        var panelImage = panel.AddComponent<UIImage>();
        panelImage.Sprite = Sprites.Get(Sprites.RoundedSquare);
        panelImage.Type = ImageType.Sliced;
        panelImage.Color = PanelColor;
        panelImage.Layout.Place(new Vector2(0.5f, 0), new Vector2(900, 360), new Vector2(0, 60));
        var button = new GameObject("Button", panel.Transform);
        var buttonImage = button.AddComponent<UIImage>();
        buttonImage.Sprite = Sprites.Get(Sprites.RoundedSquare);
        buttonImage.Type = ImageType.Sliced;
        buttonImage.Color = ButtonColor;
        buttonImage.Layout.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 140), Vector2.Zero);
        button.AddComponent<UIButton>().OnClick.AddListener(() => Clicks++);
        var label = new GameObject("Label", button.Transform).AddComponent<UIText>();
        label.Layout.Stretch();
        label.Text = "PLAY";
        label.FontSize = 64;
        label.Bold = true;
        var radial = new GameObject("Radial", panel.Transform).AddComponent<UIImage>();
        radial.Sprite = Sprites.Get(Sprites.Square);
        radial.Color = FillColor;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.25f;
        radial.RaycastTarget = false;
        radial.Layout.Place(new Vector2(0, 0.5f), new Vector2(160, 160), new Vector2(120, 0), new Vector2(0.5f, 0.5f));
        var title = new GameObject("Title", canvas.Transform).AddComponent<UIText>();
        title.Layout.Place(new Vector2(0.5f, 0), new Vector2(1000, 80), new Vector2(0, 440), new Vector2(0.5f, 0));
        title.Text = "Score <b>1,234</b> <color=#ffd700>best</color> <size=40>9,999</size>";
        title.FontSize = 56;
    }

    /// <summary>Moves the trail's ball from x = -3 to x = 3 along y = -2.5 over the first 20 frames.</summary>
    public sealed class Mover : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            if (_frames++ < 20)
            {
                Transform.Position = new Vector3(-3 + 6f * _frames / 20f, -2.5f, 0);
            }
        }
    }
}
