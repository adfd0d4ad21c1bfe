/*
 * Builds the shop's panels and the loading indicator once and stores them in Screen_Global's
 * fields, through which they are opened later. The upgrade, booster and currency panels start from
 * Panel, which makes the hidden shade, card, balance box and focus rule; the caller then fills the
 * card. Upgrades and boosters buy through BuyButton and Screen_Global.Buy, while the Classic store
 * sends product ids to its own component. Names matter: the "Buy" prefix on a button is what the
 * keyboard's starting point is found by.
 */
using System.Globalization;
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Play;
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The shop's panels on the run-long screens holder: the cannon upgrades, one panel per booster, the two
/// currency panels and the loading indicator. Each panel is a shade over the whole view with a card that
/// slides up to open and down to close, drawn above every screen of the game but under the message box.
/// </summary>
public static class ShopContent
{
    /// <summary>Canvas order of the shop's panels: above the HUD, pause and game-over screens, under the message box.</summary>
    public const int SortingOrder = 500;

    /// <summary>Canvas order of the loading indicator: over the shop, under the message box.</summary>
    public const int LoadingOrder = 900;

    /// <summary>Panel names, for the menu's buttons and the autoplay player.</summary>
    public const string UpgradePanel = "ShopUpgrades";
    /// <summary>
    /// Completed with the BoosterType's name, so renaming an enum member also renames its panel and
    /// breaks any lookup by the old text.
    /// </summary>
    public const string BoosterPanelPrefix = "ShopBooster";
    public const string ClassicZarnPanel = "ShopZarn";
    public const string ChallengeZarnPanel = "ShopChallengeZarn";
    /// <summary>
    /// Shared by the shop's panels and the settings card, so several objects carry this name. Look
    /// for it inside one panel, not in the whole scene.
    /// </summary>
    public const string CloseButton = "Close";

    /// <summary>A buy button is called "Buy" + the item's event name ("BuyBall_Count", "BuyTesla").</summary>
    public const string BuyPrefix = "Buy";

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Inset = new(1f, 1f, 1f, 0.05f);

    /// <summary>
    /// Call it once per global screen, as each call adds new canvases and an audio source to the
    /// holder and replaces the references. The panels are inactive on return, so a lookup that
    /// skips inactive objects will not find them.
    /// </summary>
    public static void Build(Screen_Global global)
    {
        var root = global.GameObject;
        var canvas = new GameObject("ShopCanvas", root.Transform);
        canvas.AddComponent<Canvas>().SortingOrder = SortingOrder;

        global.UIPanel_Upgrade = Upgrades(canvas);
        // The array follows BoosterControls.Order, so an index into it is a place in that order,
        // not a BoosterId. Select alone would create nothing until read; ToArray builds each panel
        // here, exactly once.
        global.UIPanel_Boosters = BoosterControls.Order.Select(t => Booster(canvas, t, global)).ToArray<GameObject?>();
        global.classicZarnStore = ClassicStore(canvas);
        global.challengeZarnStore = ChallengeStore(canvas);
        global.challengeLeaderboard = ChallengeLeaderboardContent.Build(canvas);
        // Takes the holder rather than the shop's canvas, because the indicator needs a canvas of
        // its own to get the higher sorting order.
        global.loadingObj = Loading(root);
        // The source sits on the holder and not on a panel, since a panel's object is inactive
        // while closed.
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = ClipSynth.Chime("purchase", 1320f, 0.35f, 0.35f);
        global.purchaseSound = sound;
    }

    /// <summary>
    /// One row per permanent upgrade. The item supplies the row's name and the button's, while the
    /// level text starts empty and is handed to the row's ShopItemView.
    /// </summary>
    private static GameObject Upgrades(GameObject canvas)
    {
        var (panel, card) = Panel(canvas, UpgradePanel, "UPGRADES", new Vector2(940f, 1240f));
        (ShopItem Item, string Icon, Color Color, string Line)[] rows =
        {
            (ShopItem.BallCount, Sprites.Circle, UiKit.Cool, "One more ball in every volley"),
            (ShopItem.BallSpeed, Sprites.Triangle, UiKit.Good, "Balls fly faster and come back sooner"),
            (ShopItem.BallDamage, Sprites.Diamond, UiKit.Accent, "Every hit takes more off a tile"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 230 high and 255 apart, so 25 units stay free between them: they sit at
            // -345, -600 and -855. A fourth, at -1110, would run into the note at the bottom of
            // the 1240-high card.
            var row = UiKit.Node(card, rows[i].Item.EventName, Top, new Vector2(860f, 230f), new Vector2(0f, -345f - i * 255f));
            Background(row, Inset);
            UiKit.Image(row, "Icon", rows[i].Icon, rows[i].Color, new Vector2(0f, 0.5f), new Vector2(96f, 96f), new Vector2(40f, 0f));
            var level = UiKit.Text(row, "Level", "", 54f, UiKit.TextColor, new Vector2(0f, 0.5f), new Vector2(360f, 80f), new Vector2(165f, 40f),
                TextAnchor.MiddleLeft, bold: true);
            UiKit.Text(row, "About", rows[i].Line, 32f, UiKit.DimTextColor, new Vector2(0f, 0.5f), new Vector2(360f, 90f), new Vector2(165f, -42f),
                TextAnchor.MiddleLeft).Wrap = true;
            BuyButton(row, rows[i].Item, level);
        }
        UiKit.Text(card, "Note", "New levels apply from the next game.", 34f, UiKit.DimTextColor, new Vector2(0.5f, 0f),
            new Vector2(800f, 60f), new Vector2(0f, 70f));
        return panel;
    }

    /// <summary>
    /// One panel for one booster: badge, description and a single purchase row. Title, text, icon
    /// and colour are looked up by type, so a new booster needs entries in those sources and no
    /// code here.
    /// </summary>
    private static GameObject Booster(GameObject canvas, BoosterType type, Screen_Global global)
    {
        // The id serves as an index, so ShopItem.Boosters must be in BoosterId order; otherwise a
        // panel would describe one booster and sell another.
        var item = ShopItem.Boosters[Screen_Global.BoosterId(type)];
        var (icon, color) = BoosterContent.LookOf(type);
        var (panel, card) = Panel(canvas, BoosterPanelPrefix + type, BoosterInfo.Title(type).ToUpperInvariant(), new Vector2(940f, 1120f));
        var badge = UiKit.Image(card, "Badge", Sprites.Circle, color.WithAlpha(0.16f), Top, new Vector2(210f, 210f), new Vector2(0f, -315f));
        UiKit.Image(badge.GameObject, "Icon", icon, color, Center, new Vector2(140f, 140f), Vector2.Zero);
        var about = UiKit.Text(card, "About", BoosterInfo.Description(type), 44f, UiKit.TextColor, Top, new Vector2(800f, 210f), new Vector2(0f, -555f));
        about.Wrap = true;
        var row = UiKit.Node(card, item.EventName, new Vector2(0.5f, 0f), new Vector2(860f, 230f), new Vector2(0f, 45f));
        Background(row, Inset);
        var stock = UiKit.Text(row, "Level", "", 54f, UiKit.TextColor, new Vector2(0f, 0.5f), new Vector2(450f, 80f), new Vector2(50f, 40f),
            TextAnchor.MiddleLeft, bold: true);
        // An Increment of 1 is put in words and others in digits, so 3 gives "3 per purchase". The
        // invariant culture keeps the number's form the same on every system.
        string gives = item.Increment == 1 ? "One per purchase" : item.Increment.ToString(CultureInfo.InvariantCulture) + " per purchase";
        UiKit.Text(row, "About", gives, 34f, UiKit.DimTextColor, new Vector2(0f, 0.5f), new Vector2(450f, 60f), new Vector2(50f, -42f),
            TextAnchor.MiddleLeft);
        BuyButton(row, item, stock);
        return panel;
    }

    /// <summary>
    /// Builds the free offer, the exchange header and the pack rows, and gives the ClassicZarnStore
    /// references to the widgets it has to update. The component is added first because the press
    /// handlers and the text fields below need it.
    /// </summary>
    private static GameObject ClassicStore(GameObject canvas)
    {
        var (panel, card) = Panel(canvas, ClassicZarnPanel, "ZARN", new Vector2(940f, 1400f));
        var store = panel.AddComponent<ClassicZarnStore>();
        // Slot 0 is the free offer and slots 1 to 3 are the packs, in the order of
        // ClassicZarnStore.Packs. The loop below therefore has room for three packs; a fourth
        // needs a longer array and a taller card.
        var buttons = new UIButton?[4];

        var free = UiKit.Node(card, "Free", Top, new Vector2(860f, 200f), new Vector2(0f, -330f));
        Background(free, UiKit.Good.WithAlpha(0.12f));
        UiKit.Text(free, "Title", "Free Zarn", 52f, UiKit.TextColor, new Vector2(0f, 0.5f), new Vector2(500f, 70f), new Vector2(50f, 34f),
            TextAnchor.MiddleLeft, bold: true);
        UiKit.Text(free, "About", $"Watch a video for {ClassicZarnStore.FreeMin} to {ClassicZarnStore.FreeMax} Zarn", 32f, UiKit.DimTextColor,
            new Vector2(0f, 0.5f), new Vector2(500f, 50f), new Vector2(50f, -34f), TextAnchor.MiddleLeft);
        // The button carries the product's id in its name and passes the same id to the store, so
        // a press and a lookup by name mean the same product.
        buttons[0] = UiKit.Button(free, BuyPrefix + ClassicZarnStore.FreeProduct, "Watch", UiKit.Good, new Vector2(1f, 0.5f), new Vector2(270f, 110f),
            new Vector2(-30f, 16f), () => store.PurchaseProduct(ClassicZarnStore.FreeProduct));
        store.freeNote = UiKit.Text(free, "Reason", "No video ready", 28f, UiKit.DimTextColor, new Vector2(1f, 0.5f), new Vector2(300f, 40f),
            new Vector2(-15f, -66f));

        var header = UiKit.Node(card, "Exchange", Top, new Vector2(860f, 110f), new Vector2(0f, -555f));
        UiKit.Text(header, "Title", "Exchange Challenge Zarn", 40f, UiKit.DimTextColor, new Vector2(0f, 0.5f), new Vector2(500f, 60f), new Vector2(20f, 0f),
            TextAnchor.MiddleLeft);
        UiKit.Image(header, "Icon", Sprites.Star, UiKit.Cool, new Vector2(1f, 0.5f), new Vector2(56f, 56f), new Vector2(-20f, 0f));
        store.challengeZarnText = UiKit.Text(header, "ChallengeZarn", "-", 48f, UiKit.Cool, new Vector2(1f, 0.5f), new Vector2(240f, 70f),
            new Vector2(-90f, 0f), TextAnchor.MiddleRight, bold: true);

        var packs = ClassicZarnStore.Packs;
        // Pack rows are 190 high and 210 apart, at -690, -900 and -1110. Pack i fills
        // packAmounts[i] and packPrices[i] but buttons[i + 1], because the free offer comes first.
        for (int i = 0; i < packs.Count; i++)
        {
            // A local of the loop body, so each handler keeps its own id. Reading packs[i] at
            // press time would use the loop's final i, one past the last pack.
            string id = packs[i];
            var row = UiKit.Node(card, id, Top, new Vector2(860f, 190f), new Vector2(0f, -690f - i * 210f));
            Background(row, Inset);
            UiKit.Image(row, "Icon", GameSprites.Coin, Color.White, new Vector2(0f, 0.5f), new Vector2(80f, 80f), new Vector2(40f, 0f));
            // Amount and price are created empty; the store holds the references and has to fill
            // in the words. Its two arrays must already exist with a slot for each pack.
            store.packAmounts[i] = UiKit.Text(row, "Amount", "", 52f, UiKit.Accent, new Vector2(0f, 0.5f),
                new Vector2(380f, 70f), new Vector2(150f, 30f), TextAnchor.MiddleLeft, bold: true);
            store.packPrices[i] = UiKit.Text(row, "Price", "", 32f, UiKit.DimTextColor,
                new Vector2(0f, 0.5f), new Vector2(400f, 50f), new Vector2(150f, -36f), TextAnchor.MiddleLeft);
            buttons[i + 1] = UiKit.Button(row, BuyPrefix + id, "Exchange", UiKit.Cool, new Vector2(1f, 0.5f), new Vector2(270f, 110f),
                new Vector2(-30f, 0f), () => store.PurchaseProduct(id));
        }
        // Assigned after the loop, when the free offer and the packs have their buttons. The
        // element type is nullable, so code that reads the array has to allow for an empty slot.
        store.buyButtons = buttons;
        return panel;
    }

    /// <summary>
    /// Explains the currency and sells nothing. None of its buttons starts with "Buy", so
    /// FirstBuyButton gives null here and the focus scope gets no starting object from it.
    /// </summary>
    private static GameObject ChallengeStore(GameObject canvas)
    {
        var (panel, card) = Panel(canvas, ChallengeZarnPanel, "CHALLENGE ZARN", new Vector2(940f, 820f));
        var text = UiKit.Text(card, "About",
            "Challenge Zarn is earned in challenge games and kept with your online record. It buys boosters for challenge games; in Classic mode it buys packs of Classic Zarn.",
            42f, UiKit.TextColor, Top, new Vector2(800f, 330f), new Vector2(0f, -440f));
        text.Wrap = true;
        UiKit.Button(card, "OK", "OK", UiKit.Good, new Vector2(0.5f, 0f), new Vector2(360f, 120f), new Vector2(0f, 100f), () => UIPanel.Hide(panel));
        return panel;
    }

    /// <summary>A spinning ring and a word on a shade that holds the screen while something loads.</summary>
    private static GameObject Loading(GameObject root)
    {
        var canvas = new GameObject("LoadingCanvas", root.Transform);
        canvas.AddComponent<Canvas>().SortingOrder = LoadingOrder;
        var shade = UiKit.Shade(canvas, "Loading", UiKit.ShadeColor);
        var ring = UiKit.Image(shade, "Ring", Sprites.Ring, UiKit.Accent, Center, new Vector2(160f, 160f), new Vector2(0f, 60f));
        // Three quarters of the circle are drawn, an arc of 270 degrees. A full ring would look
        // the same at every angle, so its turning could not be seen.
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.75f;
        var spin = ring.GameObject.AddComponent<PortableEffect>();
        spin.rotate_Enable = true;
        spin.rotate_Speed = -300f;
        UiKit.Text(shade, "Text", "Loading\u2026", 52f, UiKit.TextColor, Center, new Vector2(600f, 80f), new Vector2(0f, -90f));
        // Starts hidden; code that holds loadingObj switches it on and off.
        shade.SetActive(false);
        return shade;
    }

    /// <summary>The shade, the card with its title, balance and close control, and the sliding effects.</summary>
    private static (GameObject Panel, GameObject Card) Panel(GameObject canvas, string name, string title, Vector2 size)
    {
        var panel = UiKit.Shade(canvas, name, UiKit.ShadeColor);
        var card = UiKit.Node(panel, "Card", Center, size, Vector2.Zero);
        // Opaque, so every theme's backdrop stays behind the words.
        Background(card, UiKit.PanelColor.WithAlpha(1f));
        // The width leaves 130 units at either side, 680 of 940, so a long title stays clear of
        // the close control.
        UiKit.Text(card, "Title", title, 76f, UiKit.Accent, Top, new Vector2(size.X - 260f, 110f), new Vector2(0f, -80f), bold: true);
        UiKit.IconButton(card, CloseButton, GameSprites.Cross, UiKit.Quiet, Vector2.One, 100f, new Vector2(-36f, -36f), () => UIPanel.Hide(panel));

        var purse = UiKit.Node(card, "Balance", Top, new Vector2(420f, 90f), new Vector2(0f, -190f));
        Background(purse, new Color(1f, 1f, 1f, 0.07f));
        var icon = UiKit.Image(purse, "Icon", GameSprites.Coin, Color.White, new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(24f, 0f));
        // The icon follows the bound sprite value; when that is null, the plain coin is put back
        // instead of leaving the image empty.
        Bindings.Sprite(icon.GameObject, GameManager.GV_ZARN_SPRITE, s => icon.Sprite = s ?? Sprites.Get(GameSprites.Coin));
        var amount = UiKit.Text(purse, "Amount", "0", 56f, UiKit.Accent, Center, new Vector2(280f, 80f), new Vector2(30f, 0f), bold: true);
        // The label's "0" is a starting text; the CountingLabel is given the text object so that
        // it can write the balance into it.
        var counter = purse.AddComponent<CountingLabel>();
        counter.label = amount;

        // The effect is attached while the panel is still active, and hiding comes last. The focus
        // scope must exist by the next statement, which would otherwise throw on the null
        // component.
        PanelTweens.SlideUp(panel, card);
        // The keyboard starts on the first thing to buy, not on the close control in the corner.
        panel.GetComponent<UIFocusScope>()!.StartAt = () => FirstBuyButton(card);
        panel.SetActive(false);
        return (panel, card);
    }

    /// <summary>
    /// Runs each time focus needs a start, not while the panel is built, so it sees buttons the
    /// caller added later and their present state. If "BuyBall_Count" cannot be pressed but the
    /// speed button can, the speed button is returned. Null means that nothing can be bought now.
    /// </summary>
    private static GameObject? FirstBuyButton(GameObject card)
    {
        foreach (var b in card.GetComponentsInChildren<UIButton>())
        {
            if (b.Interactable && b.GameObject.Name.StartsWith(BuyPrefix, StringComparison.Ordinal))
            {
                return b.GameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Adds the purchase controls at the right of a row and ties them to the item through a
    /// ShopItemView on the row. The level label must exist already, as its place and size differ
    /// between upgrades and boosters.
    /// </summary>
    private static void BuyButton(GameObject row, ShopItem item, UIText level)
    {
        var view = row.AddComponent<ShopItemView>();
        view.item = item;
        view.levelText = level;
        // The button has no text of its own: the coin is its icon, and the price is a separate
        // text shifted right to make room. Screen_Global.inst is looked up at the press, so a
        // press without a global screen does nothing.
        var button = UiKit.Button(row, BuyPrefix + item.EventName, "", UiKit.Accent, new Vector2(1f, 0.5f), new Vector2(270f, 110f),
            new Vector2(-30f, 26f), () => Screen_Global.inst?.Buy(item), GameSprites.Coin);
        view.buyButton = button;
        view.priceText = UiKit.Text(button.GameObject, "Price", "", 46f, UiKit.TextColor, Center, new Vector2(160f, 80f), new Vector2(35f, 0f), bold: true);
        // Placed on the row and not on the button, in the space below it. The button sits 26 units
        // above the row's middle to make that space.
        view.reasonText = UiKit.Text(row, "Reason", "", 28f, UiKit.DimTextColor, new Vector2(1f, 0.5f), new Vector2(300f, 40f), new Vector2(-15f, -64f));
    }

    /// <summary>
    /// Sliced drawing keeps the corners the same size on anything from the 420 by 90 balance box to
    /// the 940 by 1400 card. It adds a new image component, so call it once per object.
    /// </summary>
    private static void Background(GameObject go, Color color)
    {
        var bg = go.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = color;
    }
}
