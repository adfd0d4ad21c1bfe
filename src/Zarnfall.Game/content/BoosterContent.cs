/*
 * Builds the objects behind the four boosters once the cannon and HUD exist. Build puts the
 * BoosterControls on the gameplay manager's object, hands it the launcher, stock and ball
 * templates, then has BuildBeam, BuildCoil and BuildControls make the laser visuals, the coil and
 * the buttons. Data is matched by position: index i means the same booster in Looks,
 * BoosterControls.Order, ButtonX, the use actions and the arrays filled on the controls. The beam,
 * coil, running veils and caption all start hidden or transparent. Control later comes back
 * through button clicks, launcher and tesla events and the discharge callback.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;
using static Zarnfall.Content.GameSceneLayout;

namespace Zarnfall.Content;

/// <summary>
/// The boosters in the game scene: the four controls along the bottom of the HUD (two each side of the
/// cannon, each with its icon, stock, key and running time), the laser's beam on the cannon, and the
/// tesla coil standing in the lower middle of the field, its area reaching over the lowest rows.
/// </summary>
public static class BoosterContent
{
    /// <summary>Where the coil stands and how far its area reaches (world units).</summary>
    public static readonly Vector3 CoilPosition = new(0f, -1.4f, 0f);
    /// <summary>
    /// This one radius sizes the trigger collider, the faint disc, the dashed edge and the
    /// discharge ring, so what is drawn keeps matching what is hit. With the coil at y -1.4 the
    /// area spans y -4.3 to 1.5.
    /// </summary>
    public const float CoilRadius = 2.9f;

    /// <summary>Canvas units: button size and the x of the inner and outer buttons from the centre.</summary>
    public const float ButtonSize = 132f;
    /// <summary>
    /// Left to right, one entry per booster in Looks order. Neighbours on a side are 145 apart,
    /// which leaves a gap of 13 between buttons 132 wide; a larger ButtonSize needs these values
    /// spread too.
    /// </summary>
    private static readonly float[] ButtonX = { -455f, -310f, 310f, 455f };
    private const float ButtonY = 92f;

    /// <summary>
    /// What one booster looks like; the icon is a sprite name that is resolved only when an image
    /// is built from it.
    /// </summary>
    private record struct Look(string Name, string Icon, Color Color, string Label);

    /// <summary>
    /// Must keep the order of BoosterControls.Order, because LookOf and BuildControls use an index
    /// from one array in the other. Swapping two rows here alone would put the wrong icon and
    /// colour on a button while its click still started the old booster.
    /// </summary>
    private static readonly Look[] Looks =
    {
        new(nameof(BoosterType.SuperBall), Sprites.Star, BoosterBalls.SuperColor, "Super ball"),
        new(nameof(BoosterType.FireBall), GameSprites.Flame, BoosterBalls.FireColor, "Fire ball"),
        new(nameof(BoosterType.Lazer), GameSprites.Beams, Color.FromHex("#FF4F8B"), "Laser"),
        new(nameof(BoosterType.Tesla), GameSprites.Lightning, Color.FromHex("#7FD8FF"), "Tesla coil"),
    };

    /// <summary>The icon and colour a booster wears on its button (the shop shows the same).</summary>
    public static (string Icon, Color Color) LookOf(BoosterType type)
    {
        // A type missing from Order gives index -1, so the array access throws instead of
        // returning a default look.
        var look = Looks[Array.IndexOf(BoosterControls.Order, type)];
        return (look.Icon, look.Color);
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so these two must stay below
    /// Looks; above it they would read a null array. The indexes 2 and 3 are the laser and tesla
    /// rows and have to move with them.
    /// </summary>
    public static readonly Color LaserColor = Looks[2].Color;
    public static readonly Color TeslaColor = Looks[3].Color;

    /// <summary>Builds the boosters around the built cannon and HUD; returns the controls.</summary>
    public static BoosterControls Build(GamePlayManager gpm, CannonContent.Parts cannon, GameObject hudRoot)
    {
        BoosterBalls.ConfigureLayers();
        var controls = gpm.GameObject.AddComponent<BoosterControls>();
        controls.gpManager = gpm;
        controls.launcher = cannon.Launcher;
        controls.stock = cannon.Stock;
        controls.superBallTemplate = BoosterBalls.Super;
        controls.fireBallTemplate = BoosterBalls.Fire;
        // Same index order as the buttons, veils and captions, so one booster index serves all of
        // these arrays.
        controls.colors = new[] { Looks[0].Color, Looks[1].Color, Looks[2].Color, Looks[3].Color };
        BuildBeam(cannon.Launcher);
        controls.teslaCoil = BuildCoil();
        BuildControls(hudRoot, controls);
        // Under the header band, over the field: names the booster that just started.
        var caption = UiKit.Text(hudRoot, "BoosterCaption", "", 46f, Color.White, new Vector2(0.5f, 1f), new Vector2(960f, 70f),
            new Vector2(0f, -290f), bold: true);
        // Transparent as well as empty at the start, so setting the text alone does not show it:
        // the alpha has to be raised too.
        caption.Color = Color.White.WithAlpha(0f);
        controls.caption = caption;
        // Converting Order itself, rather than listing the texts, keeps each caption at its
        // booster's index.
        controls.captions = Array.ConvertAll(BoosterControls.Order, BoosterInfo.Caption);
        return controls;
    }

    private static void BuildControls(GameObject hud, BoosterControls controls)
    {
        var bar = UiKit.Node(hud, "Boosters", new Vector2(0.5f, 0f), new Vector2(1080f, 200f), Vector2.Zero, new Vector2(0.5f, 0f));
        // Bound to this controls instance and listed in Looks order; entry i becomes the click
        // action of button i below.
        Action[] uses = { controls.UseSuperBall, controls.UseFireBall, controls.UseLazer, controls.UseTesla };
        for (int i = 0; i < Looks.Length; i++)
        {
            var look = Looks[i];
            var type = BoosterControls.Order[i];
            var go = UiKit.Node(bar, AutoplayName(type), new Vector2(0.5f, 0f), new Vector2(ButtonSize, ButtonSize), new Vector2(ButtonX[i], ButtonY));
            var bg = go.AddComponent<UIImage>();
            bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
            bg.Type = ImageType.Sliced;
            bg.Color = new Color(0.07f, 0.08f, 0.13f, 0.82f);
            // Full button size, while the face added after it is 10 smaller both ways, so 5 units
            // of the booster's colour stay visible on each side as a border.
            var rim = UiKit.Image(go, "Rim", Sprites.RoundedSquare, look.Color.WithAlpha(0.9f), new Vector2(0.5f, 0.5f),
                new Vector2(ButtonSize, ButtonSize), Vector2.Zero, sliced: true);
            rim.FillMethod = FillMethod.None;
            var inner = UiKit.Image(go, "Face", Sprites.RoundedSquare, new Color(0.1f, 0.11f, 0.18f, 1f), new Vector2(0.5f, 0.5f),
                new Vector2(ButtonSize - 10f, ButtonSize - 10f), Vector2.Zero, sliced: true);
            // Replaces the plain colour passed just above with one moved 12% towards the booster's
            // colour. For the laser, whose red is 1, the red part goes from 0.1 to 0.208.
            inner.Color = Color.Lerp(new Color(0.1f, 0.11f, 0.18f, 1f), look.Color, 0.12f);
            UiKit.Image(go, "Icon", look.Icon, look.Color, new Vector2(0.5f, 0.5f), new Vector2(72f, 72f), new Vector2(0f, 4f));

            // While the booster runs, a light veil drains from the top.
            var veil = UiKit.Image(go, "Running", Sprites.RoundedSquare, look.Color.WithAlpha(0.35f), new Vector2(0.5f, 0.5f),
                new Vector2(ButtonSize - 10f, ButtonSize - 10f), Vector2.Zero, sliced: true);
            veil.FillMethod = FillMethod.Vertical;
            // Hidden until the booster runs. It is handed to the controls by index, so
            // runningFills must already have a slot for each booster.
            veil.GameObject.SetActive(false);
            controls.runningFills[i] = veil;

            var badge = UiKit.Image(go, "Badge", Sprites.Circle, UiKit.Accent, new Vector2(1f, 1f), new Vector2(54f, 54f), new Vector2(-6f, -6f));
            var count = UiKit.Text(badge.GameObject, "Count", "0", 34f, new Color(0.1f, 0.07f, 0.02f, 1f), new Vector2(0.5f, 0.5f),
                new Vector2(48f, 44f), Vector2.Zero, bold: true);
            // The stock number is bound to the booster's amount key, so it follows that value
            // without the button being rebuilt; "0" is the text to begin with.
            Bindings.Text(count.GameObject, GamePlayManager.AmountKey(type), "0", count);
            // Shows 1 to 4 from left to right, because i follows ButtonX. It is only a label: no
            // key press is handled here.
            UiKit.Text(go, "Key", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, UiKit.DimTextColor,
                new Vector2(0f, 0f), new Vector2(30f, 30f), new Vector2(20f, 20f));

            var button = go.AddComponent<UIButton>();
            // The click goes straight to the matching Use method; this code does not check stock
            // or running time first.
            button.OnClick.AddListener(uses[i]);
            controls.buttons[i] = button;
        }
    }

    /// <summary>The name the autoplay player looks for: "Booster" + the booster's name.</summary>
    public static string AutoplayName(BoosterType type) => "Booster" + type;

    /// <summary>
    /// Stacks three lines of falling width and rising sorting order, so the white core lies on the
    /// halo and the halo on the glow. The launcher receives just the core; LazerBeamLook gets the
    /// two wider lines, the spark and the burst, and the launcher to follow.
    /// </summary>
    private static void BuildBeam(BallLauncher launcher)
    {
        var root = new GameObject("LazerBeam", launcher.Transform);
        LineRenderer Line(string name, float width, Color start, Color end, int order)
        {
            var line = new GameObject(name, root.Transform).AddComponent<LineRenderer>();
            // Points are world positions, so the line does not turn or shift with the launcher it
            // is parented to. It also starts disabled, as no points have been set yet.
            line.UseWorldSpace = true;
            line.Width = width;
            line.StartColor = start;
            line.EndColor = end;
            line.SortingLayerName = "Foreground";
            line.SortingOrder = order;
            line.Enabled = false;
            return line;
        }
        var c = LaserColor;
        var outer = Line("Glow", 0.26f, c.WithAlpha(0.28f), c.WithAlpha(0.18f), 10);
        var mid = Line("Halo", 0.15f, Color.Lerp(c, Color.White, 0.35f).WithAlpha(0.75f), c.WithAlpha(0.55f), 11);
        var core = Line("Core", 0.055f, Color.White, new Color(1f, 0.92f, 0.96f, 0.95f), 12);
        launcher.lazerLineRend = core;
        // Gives the launcher the ceiling's height as the top of the visible beam.
        launcher.lazerVisibleTop = CeilingY;

        var sparkGo = new GameObject("Spark", root.Transform);
        var spark = sparkGo.AddComponent<SpriteRenderer>();
        spark.Sprite = Sprites.Get(Sprites.Glow);
        spark.Size = new Vector2(0.9f, 0.9f);
        spark.Color = Color.Lerp(c, Color.White, 0.5f);
        spark.SortingLayerName = "Foreground";
        spark.SortingOrder = 13;
        spark.Enabled = false;
        var burstGo = new GameObject("Strike sparks", root.Transform);
        var burst = burstGo.AddComponent<ParticleBurst>();
        // The burst neither plays when enabled nor removes itself when finished, so a single
        // object can serve strike after strike.
        burst.PlayOnEnable = false;
        burst.DestroyWhenDone = false;
        burst.Count = 14;
        burst.Color = Color.Lerp(c, Color.White, 0.3f);
        burst.SpeedMin = 1.5f;
        burst.SpeedMax = 4.5f;
        burst.LifetimeMin = 0.15f;
        burst.LifetimeMax = 0.35f;
        burst.SizeMin = 0.05f;
        burst.SizeMax = 0.12f;
        burst.Gravity = 0f;
        burst.Sprite = Sprites.Get(Sprites.Glow);
        burst.SortingLayerName = "Foreground";
        burst.SortingOrder = 14;

        var look = root.AddComponent<LazerBeamLook>();
        look.launcher = launcher;
        look.glows = new[] { outer, mid };
        look.spark = spark;
        look.strikeBurst = burst;
    }

    /// <summary>
    /// The coil: a post with three rings and a glowing head, six bolts pivoting at the head, and its area
    /// drawn as a faint disc with a rim that pulses outward at every discharge.
    /// </summary>
    private static GameObject BuildCoil()
    {
        var coil = new GameObject("TeslaCoil");
        coil.Transform.Position = CoilPosition;
        var c = TeslaColor;
        // Kinematic, so forces and hits do not move the coil, and its collider is a trigger, so
        // balls fly through the area instead of bouncing off its edge.
        var body = coil.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var area = coil.AddComponent<CircleCollider2D>();
        area.Radius = CoilRadius;
        area.IsTrigger = true;

        var disc = Sprite(coil, "Area", Sprites.Circle, Vector2.Zero, new Vector2(CoilRadius * 2f, CoilRadius * 2f), c.WithAlpha(0.07f), 0);
        // Overrides the 0 passed above. The disc at -2 lies under the dashed rim at -1, and the
        // discharge ring at 0 lies over both.
        disc.SortingOrder = -2;
        var rim = new GameObject("Area rim", coil.Transform).AddComponent<LineRenderer>();
        rim.UseWorldSpace = false;
        // 65 points make 64 segments of 5.625 degrees. The last point, at a full turn, repeats the
        // first and so closes the circle; dividing by the length instead of length - 1 would leave
        // a gap.
        var circle = new Vector3[65];
        for (int i = 0; i < circle.Length; i++)
        {
            float a = i * MathF.Tau / (circle.Length - 1);
            circle[i] = new Vector3(MathF.Cos(a) * CoilRadius, MathF.Sin(a) * CoilRadius, 0f);
        }
        rim.PositionCount = circle.Length;
        rim.SetPositions(circle);
        rim.Width = 0.05f;
        rim.DashLength = 0.25f;
        rim.GapLength = 0.12f;
        rim.Color = c.WithAlpha(0.55f);
        rim.SortingOrder = -1;
        // The ring sprite's band sits at 0.44 of its size: this puts it on the area's edge.
        var wave = Sprite(coil, "Discharge", Sprites.Ring, Vector2.Zero, new Vector2(CoilRadius / 0.44f, CoilRadius / 0.44f), c.WithAlpha(0f), 0);

        Sprite(coil, "Foot", Sprites.RoundedSquare, new Vector2(0f, -0.42f), new Vector2(0.62f, 0.2f), Color.FromHex("#37474F"), 15);
        Sprite(coil, "Post", Sprites.RoundedSquare, new Vector2(0f, -0.08f), new Vector2(0.16f, 0.7f), Color.FromHex("#90A4AE"), 15);
        for (int i = 0; i < 3; i++)
        {
            // The rings narrow upwards: widths 0.5, 0.42 and 0.34 at heights -0.24, -0.08 and
            // 0.08.
            float w = 0.5f - i * 0.08f;
            Sprite(coil, "Ring" + i, Sprites.RoundedSquare, new Vector2(0f, -0.24f + i * 0.16f), new Vector2(w, 0.09f), Color.FromHex("#FFB74D"), 16);
        }
        // Pivot for the bolts and the centre of the glow. The post ends at 0.27 and the ball, 0.15
        // in radius, reaches down to 0.19, so the two overlap without a gap.
        var head = new GameObject("Head", coil.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.34f, 0f);
        var halo = Sprite(head, "Halo", Sprites.Glow, Vector2.Zero, new Vector2(1.1f, 1.1f), c.WithAlpha(0.6f), 16);
        Sprite(head, "Ball", Sprites.Circle, Vector2.Zero, new Vector2(0.3f, 0.3f), Color.Lerp(c, Color.White, 0.55f), 17);
        var flash = Sprite(head, "Flash", Sprites.Glow, Vector2.Zero, new Vector2(1.8f, 1.8f), new Color(0f, 0f, 0f, 0f), 18);

        var bolts = new GameObject[6];
        for (int i = 0; i < bolts.Length; i++)
        {
            bolts[i] = Bolt(head, i, c);
        }
        var tesla = coil.AddComponent<Booster_TeslaCoil>();
        tesla.bolts = bolts;
        tesla.time = 0.12f;
        tesla.fitBoltLength = true;
        tesla.PrepareCalls();
        var glowColour = c;
        // While a bolt shows, the flash takes the event's colour tinted with the coil's; an opaque
        // white gives the coil's colour at 0.8 alpha. At the end it takes the event's colour
        // unchanged, so it vanishes only if that colour is transparent.
        tesla.onBoltStart.AddListener(col => flash.Color = col * glowColour.WithAlpha(0.8f));
        tesla.onBoltEnds.AddListener(col => flash.Color = col);

        var discharge = coil.AddComponent<TeslaCoilDischarge>();
        discharge.area = area;
        discharge.onDischarge.AddListener(() =>
        {
            // Scale runs on the transform and alpha on the renderer, two separate tween targets,
            // so both are stopped. Otherwise a tween left from the previous discharge would work
            // against the values set next.
            Tweens.Kill(wave.Transform);
            Tweens.Kill(wave);
            wave.Transform.LocalScale = new Vector3(0.15f, 0.15f, 1f);
            wave.Color = Color.Lerp(c, Color.White, 0.4f).WithAlpha(0.5f);
            // The ring grows from 0.15 of its size to the area's edge in 0.35 s and fades over
            // 0.45 s, so it rests at the edge for the last 0.1 s.
            wave.Transform.TweenScale(Vector3.One, 0.35f);
            wave.TweenAlpha(0f, 0.45f);
            halo.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            halo.Transform.TweenScale(Vector3.One, 0.3f);
        });
        // Switched off only after every part is wired; the caller stores it in the controls, and
        // it has to be activated before it shows.
        coil.SetActive(false);
        return coil;
    }

    /// <summary>A jagged bolt one unit long along its up axis, from its pivot at the coil's head.</summary>
    private static GameObject Bolt(GameObject head, int index, Color c)
    {
        var go = new GameObject("Bolt" + index, head.Transform);
        // Each bolt zig-zags its own way, so bolts shown together do not look alike.
        float k = index % 2 == 0 ? 1f : -1f;
        // First and last points have x 0, so the bolt starts on its pivot and ends on its up axis:
        // turning that axis to a target aims the tip exactly. Odd indexes mirror the bends, so the
        // second point is at x 0.08 for bolt 0 and -0.08 for bolt 1. With a length of 1, the scale
        // along the axis is the bolt's length in units.
        var points = new[]
        {
            new Vector3(0f, 0f, 0f), new Vector3(0.08f * k, 0.16f, 0f), new Vector3(-0.05f * k, 0.33f, 0f),
            new Vector3(0.09f * k, 0.5f, 0f), new Vector3(-0.07f * k, 0.68f, 0f), new Vector3(0.05f * k, 0.85f, 0f),
            new Vector3(0f, 1f, 0f),
        };
        LineRenderer Line(string name, float width, Color colour, int order)
        {
            var line = new GameObject(name, go.Transform).AddComponent<LineRenderer>();
            // Local points make both lines turn and stretch with the bolt object, so the glow
            // stays around the core.
            line.UseWorldSpace = false;
            line.PositionCount = points.Length;
            line.SetPositions(points);
            line.Width = width;
            line.Color = colour;
            line.SortingLayerName = "Foreground";
            line.SortingOrder = order;
            return line;
        }
        Line("Glow", 0.22f, c.WithAlpha(0.35f), 20);
        Line("Core", 0.06f, Color.Lerp(c, Color.White, 0.7f), 21);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Adds a child with a sprite at a position relative to the parent. The renderer is returned so
    /// that callers can change its order or animate its colour later.
    /// </summary>
    private static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector2 local, Vector2 size, Color color, int order)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = new Vector3(local, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(sprite);
        sr.Size = size;
        sr.Color = color;
        sr.SortingOrder = order;
        return sr;
    }
}
