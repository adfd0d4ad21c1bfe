/*
 * Builds a whole menu scene in code: a camera, one canvas and the controls on it. Build makes the
 * camera and canvas, then passes the canvas to ZarnChip, BoosterRow and ThemeRow, which add their
 * own pieces to it. Values that can change, such as the best score, balance, booster stock and
 * background colour, are bound to keys, and the bound callbacks write them into the piece they
 * belong to. Taps mostly go to Screen_Global, while Play loads the game scene. The class keeps
 * only constants and fixed positions, so the built objects and their callbacks hold all the
 * running state.
 */
using System.Globalization;
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// A plain menu scene until the real one arrives: the title, the best score, Play, the shop's upgrade,
/// booster and currency buttons, the themes, the resets and Quit. Each control is a named piece of its
/// own (see the constants), so a new layout can move or reuse them.
/// </summary>
public static class MenuStubContent
{
    /// <summary>
    /// Used as the button's object name, so changing it also changes what a lookup by name must ask
    /// for.
    /// </summary>
    public const string UpgradesButton = "Upgrades";
    public const string ZarnButton = "Zarn";

    /// <summary>A booster's shop button is "MenuBooster" + the booster's name.</summary>
    public const string BoosterButtonPrefix = "MenuBooster";

    /// <summary>A theme's button is "Theme" + its index.</summary>
    public const string ThemeButtonPrefix = "Theme";

    /// <summary>Where Play sits: reference pixels (of 1920) from the middle of the view, y up.</summary>
    public static readonly Vector2 PlayAt = new(0f, 440f);

    /// <summary>
    /// An anchor as a fraction of the parent: offsets paired with it count from the middle, while
    /// Vector2.One means the top right corner.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Each call makes a new camera and canvas and returns neither; later access goes through the
    /// object names.
    /// </summary>
    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        // Holds until the binding below delivers a theme colour.
        cam.BackgroundColor = Color.FromHex("#14161f");
        // The chosen theme shows behind the menu at once.
        Bindings.Color(camGo, GameManager.GV_COL_BG, c => cam.BackgroundColor = c);
        camGo.AddComponent<Zarnfall.Fx.CameraOrhtoSizeController>();

        var canvas = UiKit.Canvas("Menu", 0);
        UiKit.Text(canvas, "Title", "ZARNFALL", 150f, UiKit.Accent, Center, new Vector2(1000f, 200f), new Vector2(0f, 700f), bold: true);
        var best = UiKit.Text(canvas, "Best", "BEST 0", 52f, UiKit.DimTextColor, Center, new Vector2(800f, 80f), new Vector2(0f, 590f));
        // The quoted part of the format is literal and "#,0" groups thousands but still prints a
        // zero, so 12345 reads "BEST 12,345" where the comma is the separator.
        Bindings.Text(best.GameObject, GameManager.GV_CurBestScore, "'BEST '#,0", s => best.Text = s);
        UiKit.Button(canvas, "Play", "Play", UiKit.Good, Center, new Vector2(600f, 150f), PlayAt, Play, GameSprites.Play);

        ZarnChip(canvas);
        SettingsContent.AddOpenButton(canvas, new Vector2(0f, 1f), new Vector2(95f, -95f));
        // The instance is looked up at tap time, so the menu can be built before it exists; a tap
        // does nothing while it is null.
        UiKit.Button(canvas, UpgradesButton, "Upgrades", UiKit.Cool, Center, new Vector2(600f, 130f), new Vector2(0f, 290f),
            () => Screen_Global.inst?.UI_Show_Upgrade(true));
        BoosterRow(canvas);
        ThemeRow(canvas);
        UiKit.Button(canvas, "Quit", "Quit", UiKit.Quiet, Center, new Vector2(600f, 130f), new Vector2(0f, -665f), Application.Quit);
        VersionLabel.Add(canvas);
        MenuGamesButtons.Build(canvas, new Vector2(0f, -390f));

        var bottom = new Vector2(0.5f, 0f);
        // Two buttons 420 wide at -230 and 230 leave a gap of 40 between them.
        UiKit.Button(canvas, "ResetUpgrades", "Reset upgrades", UiKit.Quiet, bottom, new Vector2(420f, 90f), new Vector2(-230f, 90f),
            () => Screen_Global.inst?.Reset_Upgrades());
        UiKit.Button(canvas, "ResetAll", "Erase progress", UiKit.Quiet, bottom, new Vector2(420f, 90f), new Vector2(230f, 90f),
            () => Screen_Global.inst?.Reset_GlobalValues());
    }

    /// <summary>The balance in the top corner; a tap opens the currency panel.</summary>
    private static void ZarnChip(GameObject canvas)
    {
        // The label is empty because the icon, amount and plus are added as children.
        var chip = UiKit.Button(canvas, ZarnButton, "", UiKit.Quiet, Vector2.One, new Vector2(330f, 110f), new Vector2(-40f, -40f),
            () => Screen_Global.inst?.Buy_Zarns());
        var icon = UiKit.Image(chip.GameObject, "Icon", GameSprites.Coin, Color.White, new Vector2(0f, 0.5f), new Vector2(70f, 70f), new Vector2(24f, 0f));
        // A null sprite falls back to the coin, so the chip keeps an icon.
        Bindings.Sprite(icon.GameObject, GameManager.GV_ZARN_SPRITE, s => icon.Sprite = s ?? Sprites.Get(GameSprites.Coin));
        var amount = UiKit.Text(chip.GameObject, "Amount", "0", 54f, UiKit.Accent, new Vector2(1f, 0.5f), new Vector2(200f, 80f), new Vector2(-80f, 0f),
            TextAnchor.MiddleRight, bold: true);
        Bindings.Text(amount.GameObject, GameManager.GV_CurCoin, "#,0", s => amount.Text = s);
        UiKit.Text(chip.GameObject, "Plus", "+", 60f, UiKit.Good, new Vector2(1f, 0.5f), new Vector2(40f, 80f), new Vector2(-28f, 4f), bold: true);
    }

    /// <summary>One button per booster, with its stock, opening its panel.</summary>
    private static void BoosterRow(GameObject canvas)
    {
        UiKit.Text(canvas, "BoostersCaption", "BOOSTERS", 36f, UiKit.DimTextColor, Center, new Vector2(600f, 50f), new Vector2(0f, 170f));
        for (int i = 0; i < BoosterControls.Order.Length; i++)
        {
            var type = BoosterControls.Order[i];
            // Declared inside the loop, so each button's callback keeps its own id.
            int id = Screen_Global.BoosterId(type);
            var (icon, color) = BoosterContent.LookOf(type);
            // Steps of 160 from -240 centre a row of four: -240, -80, 80 and 240.
            var button = UiKit.IconButton(canvas, BoosterButtonPrefix + type, icon, color.WithAlpha(0.22f), Center, 130f,
                new Vector2(-240f + i * 160f, 70f), () => Screen_Global.inst?.UI_Show_Booster(id));
            // The button gets the colour at 0.22 alpha and its icon the full colour. This needs a
            // child named "Icon" with a UIImage, or building the menu throws.
            button.Transform.Find("Icon")!.GameObject.GetComponent<UIImage>()!.Color = color;
            var badge = UiKit.Image(button.GameObject, "Badge", Sprites.Circle, UiKit.Accent, Vector2.One, new Vector2(54f, 54f), new Vector2(-8f, -8f));
            var count = UiKit.Text(badge.GameObject, "Count", "0", 32f, new Color(0.1f, 0.07f, 0.02f, 1f), Center, new Vector2(48f, 44f), Vector2.Zero, bold: true);
            Bindings.Text(count.GameObject, GamePlayManager.AmountKey(type), "0", s => count.Text = s);
        }
    }

    /// <summary>A swatch per theme; a tap chooses it.</summary>
    private static void ThemeRow(GameObject canvas)
    {
        UiKit.Text(canvas, "ThemesCaption", "THEME", 36f, UiKit.DimTextColor, Center, new Vector2(600f, 50f), new Vector2(0f, -45f));
        var palettes = ThemePalettes.All;
        for (int i = 0; i < palettes.Count; i++)
        {
            // The callback needs this copy: a for loop has one shared i, so every tap would
            // otherwise pass palettes.Count.
            int index = i;
            var p = palettes[i];
            // Steps of 130 from -325 centre six swatches, the last at 325.
            var button = UiKit.IconButton(canvas, ThemeButtonPrefix + i.ToString(CultureInfo.InvariantCulture), Sprites.Circle, p.CannonRing, Center, 100f,
                new Vector2(-325f + i * 130f, -130f), () => Screen_Global.inst?.UI_SetTheme(index));
            var dot = button.Transform.Find("Icon")!.GameObject.GetComponent<UIImage>()!;
            dot.Color = p.Background;
            // Smaller than the 100 button, so the cannon ring colour stays visible around the
            // background colour.
            dot.Layout.SizeDelta = new Vector2(72f, 72f);
        }
    }

    /// <summary>
    /// Goes through GameManager when there is one and otherwise loads the same scene directly, so
    /// Play works without it.
    /// </summary>
    private static void Play()
    {
        if (GameManager.inst is GameManager gm)
        {
            gm.LoadScene(GameScenes.Game);
        }
        else
        {
            SceneLoader.LoadScene(GameScenes.Game);
        }
    }
}
