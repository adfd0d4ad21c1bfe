using System.Globalization;
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The main menu: the title and the current mode's best score, Play, the theme chooser on an arc that
/// the decorative cannon points along, the boosters and upgrades of the shop, the games services,
/// share and quit, with the mode toggle and the balance in the top corners. Each control is a named
/// piece (see the constants) so the tour, the autoplay player and tests find it by name.
/// </summary>
public static class MenuContent
{
    public const string PlayButton = "Play";
    public const string QuitButton = "Quit";
    public const string ShareButton = "Share";
    public const string UpgradesButton = "Upgrades";
    public const string ZarnButton = "Zarn";
    public const string ThemeNameLabel = "ThemeName";
    public const string SelectedMark = "Selected";

    /// <summary>A booster's shop button is "MenuBooster" + the booster's name.</summary>
    public const string BoosterButtonPrefix = "MenuBooster";

    /// <summary>A theme's button is "Theme" + its index.</summary>
    public const string ThemeButtonPrefix = "Theme";

    /// <summary>Where Play sits: reference pixels (of 1920) from the middle of the view, y up.</summary>
    public static readonly Vector2 PlayAt = new(0f, 430f);

    /// <summary>The decorative cannon's centre and the radius of the theme arc around it (reference pixels from the middle).</summary>
    public static readonly Vector2 CannonAt = new(20f, -10f);

    public const float ThemeArcRadius = 285f;

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Screen_Menu Build()
    {
        var cam = MenuCamera();
        var canvas = UiKit.Canvas("Menu", 0);
        var menu = canvas.AddComponent<Screen_Menu>();
        var colors = canvas.AddComponent<MenuThemeColors>();

        colors.headers.Add(UiKit.Text(canvas, "Title", "ZARNFALL", 150f, UiKit.Accent, Center, new Vector2(1000f, 170f), new Vector2(0f, 690f), bold: true));
        var best = UiKit.Text(canvas, "Best", "BEST 0", 52f, UiKit.DimTextColor, Center, new Vector2(800f, 76f), new Vector2(0f, 560f));
        Bindings.Text(best.GameObject, GameManager.GV_CurBestScore, "'BEST '#,0", best);
        colors.labels.Add(best);
        UiKit.Button(canvas, PlayButton, "Play", UiKit.Good, Center, new Vector2(600f, 150f), PlayAt, menu.UI_Play, GameSprites.Play);

        ZarnChip(canvas, menu);
        MenuModeSwitch.Build(canvas, new Vector2(0f, 1f), new Vector2(40f, -40f));
        ThemeArc(canvas, menu, colors, cam);
        BoosterRow(canvas, menu);
        var row = new Vector2(240f, 110f);
        UiKit.Button(canvas, UpgradesButton, "Upgrades", UiKit.Cool, Center, row, new Vector2(-393f, -410f), () => menu.UI_ShowUpgade(true));
        ReplaysPanel? replays = null;
        UiKit.Button(canvas, ReplaysContent.OpenButton, "Replays", UiKit.Cool, Center, row, new Vector2(-131f, -410f), () => replays?.Show());
        // No icon: in a row of four it would run into the label.
        UiKit.Button(canvas, ShareButton, "Share", UiKit.Cool, Center, row, new Vector2(131f, -410f), menu.UI_ShareScreenShot);
        UiKit.Button(canvas, QuitButton, "Quit", UiKit.Quiet, Center, row, new Vector2(393f, -410f), menu.UI_Exit);
        menu.gamesButtons = MenuGamesButtons.Build(canvas, new Vector2(0f, -650f));

        // The resets sit low and small, away from the buttons a player uses every visit.
        var bottom = new Vector2(0.5f, 0f);
        UiKit.Button(canvas, "ResetUpgrades", "Reset upgrades", UiKit.Quiet, bottom, new Vector2(300f, 80f), new Vector2(-370f, 30f),
            () => Screen_Global.inst?.Reset_Upgrades());
        UiKit.Button(canvas, "ResetAll", "Erase progress", UiKit.Quiet, bottom, new Vector2(300f, 80f), new Vector2(-50f, 30f),
            () => Screen_Global.inst?.Reset_GlobalValues());
        SettingsContent.AddOpenButton(canvas, bottom, new Vector2(210f, 22f), 96f);
        AdsToggle(canvas);
        VersionLabel.Add(canvas);
        MenuKeyboard.Build(canvas);
        // Last, so the panel covers every control of the menu.
        replays = ReplaysContent.Build(canvas);
        return menu;
    }

    private static Camera MenuCamera()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex("#14161f");
        // The chosen theme shows behind the menu at once.
        Bindings.Color(camGo, GameManager.GV_COL_BG, c => cam.BackgroundColor = c);
        camGo.AddComponent<CameraOrhtoSizeController>();
        return cam;
    }

    /// <summary>The balance in the top corner; a tap opens the currency panel.</summary>
    private static void ZarnChip(GameObject canvas, Screen_Menu menu)
    {
        var chip = UiKit.Button(canvas, ZarnButton, "", UiKit.Quiet, Vector2.One, new Vector2(330f, 110f), new Vector2(-40f, -40f), menu.Show_ZarnPopup);
        var icon = UiKit.Image(chip.GameObject, "Icon", GameSprites.Coin, Color.White, new Vector2(0f, 0.5f), new Vector2(70f, 70f), new Vector2(24f, 0f));
        Bindings.Sprite(icon.GameObject, GameManager.GV_ZARN_SPRITE, s => icon.Sprite = s ?? Sprites.Get(GameSprites.Coin));
        var amount = UiKit.Text(chip.GameObject, "Amount", "0", 54f, UiKit.Accent, new Vector2(1f, 0.5f), new Vector2(200f, 80f), new Vector2(-80f, 0f),
            TextAnchor.MiddleRight, bold: true);
        Bindings.Text(amount.GameObject, GameManager.GV_CurCoin, "#,0", amount);
        UiKit.Text(chip.GameObject, "Plus", "+", 60f, UiKit.Good, new Vector2(1f, 0.5f), new Vector2(40f, 80f), new Vector2(-28f, 4f), bold: true);
    }

    /// <summary>One button per booster, with its stock, opening its panel.</summary>
    private static void BoosterRow(GameObject canvas, Screen_Menu menu)
    {
        for (int i = 0; i < BoosterControls.Order.Length; i++)
        {
            var type = BoosterControls.Order[i];
            int id = Screen_Global.BoosterId(type);
            var (icon, color) = BoosterContent.LookOf(type);
            var button = UiKit.IconButton(canvas, BoosterButtonPrefix + type, icon, color.WithAlpha(0.22f), Center, 130f,
                new Vector2(-240f + i * 160f, -270f), () => menu.Show_BoosterPopup(id));
            button.Transform.Find("Icon")!.GameObject.GetComponent<UIImage>()!.Color = color;
            var badge = UiKit.Image(button.GameObject, "Badge", Sprites.Circle, UiKit.Accent, Vector2.One, new Vector2(54f, 54f), new Vector2(-8f, -8f));
            var count = UiKit.Text(badge.GameObject, "Count", "0", 32f, new Color(0.1f, 0.07f, 0.02f, 1f), Center, new Vector2(48f, 44f), Vector2.Zero, bold: true);
            Bindings.Text(count.GameObject, GamePlayManager.AmountKey(type), "0", count);
        }
    }

    /// <summary>Where theme <paramref name="index"/>'s button sits: on the arc, where the cannon points at <see cref="Screen_Menu.CannonAngle"/>.</summary>
    public static Vector2 ThemeButtonAt(int index)
    {
        float a = Screen_Menu.CannonAngle(index) * MathF.PI / 180f;
        // The cannon's 0° points up; positive angles turn it to the left.
        return CannonAt + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * ThemeArcRadius;
    }

    /// <summary>A swatch per theme on the arc (its background inside a ring of its cannon colour), the mark on the chosen one and the theme's name.</summary>
    private static void ThemeArc(GameObject canvas, Screen_Menu menu, MenuThemeColors colors, Camera cam)
    {
        var palettes = ThemePalettes.All;
        var mark = UiKit.Image(canvas, SelectedMark, Sprites.Ring, Color.White, Center, new Vector2(146f, 146f), ThemeButtonAt(4));
        mark.RaycastTarget = false;
        colors.mark = mark;
        for (int i = 0; i < palettes.Count; i++)
        {
            int index = i;
            var p = palettes[i];
            var button = UiKit.IconButton(canvas, ThemeButtonPrefix + i.ToString(CultureInfo.InvariantCulture), Sprites.Circle, p.CannonRing, Center, 112f,
                ThemeButtonAt(i), () => menu.UI_SetTheme(index));
            var dot = button.Transform.Find("Icon")!.GameObject.GetComponent<UIImage>()!;
            dot.Color = p.Background;
            dot.Layout.SizeDelta = new Vector2(80f, 80f);
            // A small tile in the theme's colours, so two dark themes still tell apart.
            var tile = UiKit.Image(dot.GameObject, "Tile", Sprites.RoundedSquare, p.TileColors[Math.Min(2, p.TileColors.Length - 1)], Center, new Vector2(34f, 34f), Vector2.Zero);
            tile.RaycastTarget = false;
        }
        var name = UiKit.Text(canvas, ThemeNameLabel, "", 44f, UiKit.TextColor, Center, new Vector2(420f, 60f), CannonAt + new Vector2(-70f, -150f), bold: true);
        colors.themeName = name;
        var spot = UiKit.Node(canvas, "CannonSpot", Center, new Vector2(MenuCannon.Width * MenuCannon.ReferencePixelsPerUnit, 10f), CannonAt);
        menu.pointingCannon = MenuCannon.Build(spot.GetComponent<RectLayout>()!, cam);
    }

    /// <summary>Name of the menu's switch of the player's "Ads" setting.</summary>
    public const string AdsButton = "AdsSetting";

    /// <summary>The "Ads" setting: off hides the banner and skips interstitials; the rewarded offers stay.</summary>
    private static void AdsToggle(GameObject canvas)
    {
        UIText? label = null;
        // Between the mode switch and the Zarn chip, in the top row of settings-like controls.
        var button = UiKit.Button(canvas, AdsButton, AdsLabel(), UiKit.Quiet, new Vector2(0.5f, 1f), new Vector2(230f, 110f), new Vector2(35f, -40f), () =>
        {
            PlayerSettings.AdsOn = !PlayerSettings.AdsOn;
            Online.QuorvixAdsCtrl.Instance.ApplyAdsSetting();
            if (label is not null)
            {
                label.Text = AdsLabel();
            }
        });
        label = button.Transform.Find("Label")?.GameObject.GetComponent<UIText>();
    }

    private static string AdsLabel() => PlayerSettings.AdsOn ? "Ads: On" : "Ads: Off";
}
