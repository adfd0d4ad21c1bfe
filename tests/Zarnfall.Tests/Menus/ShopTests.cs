/*
 * Drives the shop from the real menu scene by tapping its buttons, then compares the values in
 * play, the saved preferences and what the panels show. ShopFixture seeds the save before the game
 * starts; a test about Challenge then loads a record, and switches the mode where the shop itself
 * should act on it. Value reads whichever store the current mode uses, while Prefs is the device's
 * save, so comparing the two shows whether a change went to the right place. After a tap the tests
 * run the host long enough for panels to slide and labels to count before they look or tap again.
 */
using Zarnfall.Online;
using Zarnfall.Cannon;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Hosting;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Menus;

public class ShopTests
{
    /// <summary>
    /// The event name also ends the name of the item's buy button, so one string leads to both.
    /// Single throws on a name that no item or more than one carries.
    /// </summary>
    private static ShopItem Item(string eventName) => ShopItem.Upgrades.Concat(ShopItem.Boosters).Single(i => i.EventName == eventName);

    /// <summary>
    /// A ball costs 20 at level 4 and 10 more with each level, so 45 pays for one and the remaining
    /// 25 is short of 30. Speed level 22 costs 210, and 23 is the last level, shown with price 0.
    /// Ball counts end at 1000 and damage at 1,000,000, where even a full purse buys nothing. A
    /// saved ball count of 5000 is out of range, so the game starts from 4 and the purchase makes
    /// 5.
    /// </summary>
    [Theory]
    // item, balance, a saved level (key, value; out of range ones are not loaded), taps, then balance, amount, price and events after the taps
    [InlineData("Ball_Count", 19, "", 0, 1, 19, 4, 20, 0)]
    [InlineData("Ball_Count", 20, "", 0, 1, 0, 5, 30, 1)]
    [InlineData("Ball_Count", 45, "", 0, 5, 25, 5, 30, 1)]
    [InlineData("Ball_Speed", 300, "Amt_BallSpeed", 22, 3, 90, 23, 0, 1)]
    [InlineData("Ball_Damage", 120, "Amt_BallDamage", 7, 3, 20, 9, 50, 2)]
    [InlineData("Ball_Count", 100_000, "Amt_BallCount", 1000, 1, 100_000, 1000, 9980, 0)]
    [InlineData("Ball_Damage", 100, "Amt_BallDamage", 1_000_000, 1, 100, 1_000_000, 50, 0)]
    [InlineData("Ball_Count", 20, "Amt_BallCount", 5000, 1, 0, 5, 30, 1)]
    [InlineData("SuperBall", 50, "", 0, 2, 0, 4, 50, 1)]
    [InlineData("Tesla", int.MaxValue, "", 0, 1, int.MaxValue - 50, 2, 50, 1)]
    [InlineData("Tesla", 120, "", 0, 3, 20, 3, 50, 2)]
    public void Each_tap_on_a_buy_button_is_one_purchase_or_none_and_Classic_purchases_are_saved(
        string eventName, int balance, string levelKey, int level, int taps, int balanceAfter, int amountAfter, int priceAfter, int events)
    {
        using var f = new ShopFixture(prefs =>
        {
            prefs.SetInt(GameManager.GV_ZARN1, balance);
            if (levelKey.Length > 0)
            {
                prefs.SetInt(levelKey, level);
            }
        });
        var item = Item(eventName);
        // All upgrades share one panel, while each booster has its own, opened by a button whose
        // name ends in the booster's type.
        f.TapMenu(item.IsUpgrade ? MenuContent.UpgradesButton : MenuContent.BoosterButtonPrefix + item.Booster);
        var panel = item.IsUpgrade ? f.Shop.UIPanel_Upgrade : f.BoosterPanel(item.Booster);
        Assert.True(UIPanel.IsOpen(panel));
        var buy = f.Button(panel, ShopContent.BuyPrefix + eventName);

        // Taps come faster than the balance finishes counting down.
        for (int i = 0; i < taps; i++)
        {
            f.Tap(buy);
        }
        // The label counts towards the new balance over time, so it has to finish before Shown is
        // compared below.
        f.Game.Host.RunFor(CountingLabel.CountSeconds + 0.1);

        Assert.Equal(balanceAfter, f.Value(GameManager.GV_ZARN1));
        Assert.Equal(amountAfter, f.Value(item.AmountKey));
        Assert.Equal(priceAfter, f.Value(item.PriceKey));
        // The fallback of -1 makes a missing key fail, even in the rows where the expected balance
        // is 0.
        Assert.Equal(balanceAfter, f.Game.Prefs.GetInt(GameManager.GV_ZARN1, -1));
        Assert.Equal(amountAfter, f.Game.Prefs.GetInt(item.AmountKey, -1));
        string eventKind = item.IsUpgrade ? "CannonUpgrade" : "BoosterPurchased";
        var sent = f.Analytics.Events.Where(e => e.Name == eventKind).ToList();
        Assert.Equal(events, sent.Count);
        if (events > 0)
        {
            // The event carries the item, the new amount and the balance left, in that order. Only
            // the last one is read, because the expected figures are those after the final tap.
            var last = sent[^1].Parameters;
            Assert.Equal(eventName, last[0].Text);
            Assert.Equal(amountAfter, last[1].Integer);
            Assert.Equal(balanceAfter, last[2].Integer);
        }
        // What the panel shows is what the save holds; a refused item says why.
        var balanceLabel = panel!.GetComponentInChildren<CountingLabel>()!;
        Assert.Equal(balanceAfter, balanceLabel.Shown);
        // Refusal is null when the item can be bought. The button and the reason text are both
        // held against this one answer, so they cannot disagree with each other.
        string? refusal = item.Refusal(balanceAfter);
        Assert.Equal(refusal is null, buy.Interactable);
        string shownLevel = f.RowText(buy, "Level").Text;
        Assert.StartsWith(item.IsUpgrade ? $"{item.Title} {amountAfter:#,0}" : $"In stock {amountAfter:#,0}", shownLevel, StringComparison.Ordinal);
        var reason = f.RowText(buy, "Reason");
        Assert.Equal(refusal is not null, reason.GameObject.ActiveSelf);
        Assert.Equal(refusal ?? "", reason.Text);
    }

    [Fact]
    public void In_Challenge_a_booster_purchase_spends_the_records_currency_without_touching_the_devices_values_and_upgrades_stay_locked()
    {
        using var f = new ShopFixture(prefs =>
        {
            prefs.SetInt(GameManager.GV_ZARN1, 33);
            prefs.SetInt(GameManager.GV_BOOSTER_TESLA_AMT, 1);
        });
        // The record holds other figures than the device, 120 and 5 against 33 and 1, so a
        // purchase booked to the wrong store shows at once. It is loaded before the mode is
        // switched, so that Challenge has values to read.
        ChallengeUserData.Instance.LoadRecord(new Dictionary<string, object?>
        {
            [GameManager.GV_ZARN1] = 120, [GameManager.GV_BESTSCORE] = 0, [GameManager.GV_BOOSTER_TESLA_AMT] = 5,
            [GameManager.GV_BOOSTER_LAZER_AMT] = 0, [GameManager.GV_BOOSTER_SUPER_AMT] = 0, [GameManager.GV_BOOSTER_FIRE_AMT] = 0,
            [GameManager.GV_UPGRADE_BALLCOUNT_AMT] = 6, [GameManager.GV_UPGRADE_BALLSPEED_AMT] = 15, [GameManager.GV_UPGRADE_BALLDAMAGE_AMT] = 2,
        }, "player");
        GameManager.inst!.CurGameMode = GameMode.Challenge;
        f.Game.Host.StepFrames(2);

        f.TapMenu(MenuContent.BoosterButtonPrefix + BoosterType.Tesla);
        f.Tap(f.Button(f.BoosterPanel(BoosterType.Tesla), ShopContent.BuyPrefix + "Tesla"));
        f.Game.Host.RunFor(1.5);

        // One Tesla costs 50: the record goes from 120 to 70 and from 5 to 6, and the device keeps
        // 33 and 1.
        Assert.Equal(70, f.Value(GameManager.GV_ZARN1));
        Assert.Equal(6, f.Value(GameManager.GV_BOOSTER_TESLA_AMT));
        Assert.Equal(33, f.Game.Prefs.GetInt(GameManager.GV_ZARN1, -1));
        Assert.Equal(1, f.Game.Prefs.GetInt(GameManager.GV_BOOSTER_TESLA_AMT, -1));

        // The booster panel has to finish closing before the menu button is tapped again.
        f.Tap(f.Button(f.BoosterPanel(BoosterType.Tesla), ShopContent.CloseButton));
        f.Game.Host.RunFor(PanelTweens.CloseSeconds + 0.1);
        f.TapMenu(MenuContent.UpgradesButton);
        // In Challenge the upgrades button brings up a message instead of the panel.
        Assert.False(f.Shop.UIPanel_Upgrade!.ActiveSelf);
        Assert.True(f.Shop.messageBox!.IsOpen);
        Assert.Equal(Screen_Global.UpgradeLocked, f.Shop.messageBox.messageText!.Text);
        // Buy is also called directly, past the locked panel, to show that the purchase itself is
        // refused and the level stays 6.
        Assert.False(f.Shop.Buy(ShopItem.BallCount));
        Assert.Equal(6, f.Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT));
    }

    /// <summary>
    /// The medium pack trades 250 of the record's currency for 400 Classic, so 300 leaves 50 and 10
    /// becomes 410, while 200 is too little and changes nothing. The small pack costs 50 and pays
    /// 75, which shows that spending the very last unit is allowed.
    /// </summary>
    [Theory]
    // Challenge currency in the record (-1: no record), pack, then the record's currency, Classic balance and message
    [InlineData(300, "ClassicZarn_Medium", 50, 410, null)]
    [InlineData(200, "ClassicZarn_Medium", 200, 10, ClassicZarnStore.NotEnough)]
    [InlineData(50, "ClassicZarn_Small", 0, 85, null)]
    [InlineData(-1, "ClassicZarn_Large", -1, 10, ClassicZarnStore.NoRecord)]
    public void The_exchange_buttons_trade_the_records_currency_for_Classic_packs_or_say_why_not(
        int challenge, string pack, int challengeAfter, int classicAfter, string? message)
    {
        using var f = new ShopFixture(prefs => prefs.SetInt(GameManager.GV_ZARN1, 10));
        if (challenge >= 0)
        {
            ChallengeUserData.Instance.LoadRecord(new Dictionary<string, object?> { [GameManager.GV_ZARN1] = challenge }, "player");
        }
        // The mode is left at Classic, so Value gives the Classic balance and the record's
        // currency has to be asked of ChallengeUserData.
        f.TapMenu(MenuContent.ZarnButton);
        var store = f.Shop.classicZarnStore!;
        Assert.True(UIPanel.IsOpen(store));

        f.Tap(f.Button(store, ShopContent.BuyPrefix + pack));

        Assert.Equal(classicAfter, f.Value(GameManager.GV_ZARN1));
        Assert.Equal(classicAfter, f.Game.Prefs.GetInt(GameManager.GV_ZARN1, -1));
        var shown = store.GetComponent<ClassicZarnStore>()!.challengeZarnText!.Text;
        if (challenge >= 0)
        {
            Assert.Equal(challengeAfter, ChallengeUserData.Instance.GetUserData<int>(GameManager.GV_ZARN1));
            Assert.Equal(challengeAfter.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), shown);
        }
        // A message appears only for a refusal; a trade that went through leaves the box closed.
        Assert.Equal(message is not null, f.Shop.messageBox!.IsOpen);
        if (message is not null)
        {
            Assert.Equal(ClassicZarnStore.StoreTitle, f.Shop.messageBox.titleText!.Text);
            Assert.Equal(message, f.Shop.messageBox.messageText!.Text);
        }
    }

    [Fact]
    public void The_free_pack_waits_for_a_video_and_pays_five_to_nine_only_for_one_watched_to_the_end()
    {
        using var f = new ShopFixture(prefs => prefs.SetInt(GameManager.GV_ZARN1, 10));
        f.TapMenu(MenuContent.ZarnButton);
        var store = f.Shop.classicZarnStore!;
        var free = f.Button(store, ShopContent.BuyPrefix + ClassicZarnStore.FreeProduct);
        Assert.False(free.Interactable);
        // A tap on the disabled button must not start a video.
        f.Tap(free);
        Assert.Equal(0, f.Ads.VideosShown);

        // The panel is closed and opened again once a video is available, and the button is
        // expected to be enabled from then on.
        f.Tap(f.Button(store, ShopContent.CloseButton));
        f.Game.Host.RunFor(PanelTweens.CloseSeconds + 0.1);
        f.Ads.IsRewardedVideoAvailable = true;
        f.TapMenu(MenuContent.ZarnButton);
        Assert.True(free.Interactable);

        f.Tap(free);
        // A video broken off pays nothing but leaves the button usable, so the next tap can start
        // another.
        f.Ads.Finish(watched: false);
        Assert.Equal(10, f.Value(GameManager.GV_ZARN1));
        f.Tap(free);
        f.Ads.Finish(watched: true);
        int balance = f.Value(GameManager.GV_ZARN1);
        // InRange includes both ends, so the starting 10 plus FreeMin and 10 plus FreeMax both
        // pass. The pay is random, so the save is compared with the balance read, not with a fixed
        // figure.
        Assert.InRange(balance, 10 + ClassicZarnStore.FreeMin, 10 + ClassicZarnStore.FreeMax);
        Assert.Equal(balance, f.Game.Prefs.GetInt(GameManager.GV_ZARN1, -1));
    }

    [Fact]
    public void Erasing_progress_asks_first_keep_changes_nothing_and_erase_starts_from_the_defaults()
    {
        using var f = new ShopFixture(prefs =>
        {
            // None of these seeded figures may equal a default, or the checks after erasing would
            // prove nothing.
            prefs.SetInt(GameManager.GV_ZARN1, 500);
            prefs.SetInt(GameManager.GV_UPGRADE_BALLCOUNT_AMT, 9);
            prefs.SetInt(GameManager.GV_THEME, 1);
        });
        var box = f.Shop.messageBox!;

        f.TapMenu("ResetAll");
        Assert.True(box.IsOpen);
        // button2 is the answer that keeps the progress and button1 the one that erases it. The
        // wait afterwards lets the box close before it is asked for again.
        f.Tap(box.button2!.GetComponent<Runtime.UI.UIButton>()!);
        f.Game.Host.RunFor(PanelTweens.CloseSeconds + 0.1);
        Assert.Equal(500, f.Value(GameManager.GV_ZARN1));
        Assert.Equal(9, f.Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT));

        f.TapMenu("ResetAll");
        f.Tap(box.button1!.GetComponent<Runtime.UI.UIButton>()!);
        f.Game.Host.RunFor(1.5);

        Assert.Equal(0, f.Value(GameManager.GV_ZARN1));
        Assert.Equal(4, f.Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT));
        Assert.Equal(20, f.Value(GameManager.GV_UPGRADE_BALLCOUNT_CST));
        Assert.Equal(ThemePalettes.DefaultIndex, ThemeManager.inst!.GetCurrentThemeIndex());
        // The keys are gone from the save altogether: the 0 and the 4 above are defaults, not
        // values written back.
        Assert.False(f.Game.Prefs.HasKey(GameManager.GV_ZARN1));
        Assert.False(f.Game.Prefs.HasKey(GameManager.GV_UPGRADE_BALLCOUNT_AMT));
    }

    [Fact]
    public void A_theme_button_saves_the_choice_and_shows_it_at_once()
    {
        using var f = new ShopFixture();

        f.TapMenu(MenuContent.ThemeButtonPrefix + "1");

        Assert.Equal(1, ThemeManager.inst!.GetCurrentThemeIndex());
        Assert.Equal(1, f.Game.Prefs.GetInt(GameManager.GV_THEME, -1));
        // The choice has to reach both the shared background value and the camera that is already
        // drawing, with no scene reload in between.
        Assert.Equal(ThemePalettes.All[1].Background, (Runtime.Common.Color)Util_GlobalValues.Get_Value(GameManager.GV_COL_BG)!);
        Assert.Equal(ThemePalettes.All[1].Background, Runtime.Rendering.Camera.Main!.BackgroundColor);
    }

    [Fact]
    public void The_next_game_starts_with_the_bought_levels_and_its_game_over_card_opens_the_upgrades()
    {
        using var f = new ShopFixture(prefs => prefs.SetInt(GameManager.GV_ZARN1, 200));
        f.TapMenu(MenuContent.UpgradesButton);
        var panel = f.Shop.UIPanel_Upgrade;
        // One of each upgrade costs 20 + 30 + 50 = 100, half of the 200, and raises ball count
        // from 4 to 5, speed from 13 to 14 and damage from 1 to 2. The checks in the game scene
        // below look for these levels.
        foreach (var item in ShopItem.Upgrades)
        {
            f.Tap(f.Button(panel, ShopContent.BuyPrefix + item.EventName));
        }
        f.Tap(f.Button(panel, ShopContent.CloseButton));
        f.Game.Host.RunFor(PanelTweens.CloseSeconds + 0.1);
        Assert.Equal(100, f.Value(GameManager.GV_ZARN1));

        f.TapMenu("Play");
        f.Game.Host.StepFrames(5);
        Assert.Equal(GameScenes.Game, f.Game.Host.Context.Scenes.ActiveSceneIndex);
        Assert.Equal(5, BallManager.inst!.totalBalls);
        Assert.Equal(14f, BallLauncher.inst!.throwSpeed);
        var balls = new List<Ball>();
        RuntimeObject.FindObjectsByType(balls);
        Assert.NotEmpty(balls);
        // Only plain hitting balls are held to the bought damage; other damage types and the Super
        // balls are left out.
        Assert.All(balls.Where(b => b.damageType == DamageType.Hit && !b.GameObject.Name.Contains("Super", StringComparison.Ordinal)), b => Assert.Equal(2, b.hitValue));

        // Setting the flag ends the game without playing it out, and the run that follows gives
        // the card time to appear.
        TileManager.inst!.GameOver = true;
        f.Game.Host.RunFor(1.5);
        Assert.True(GamePlayManager.inst!.IsGameOverShown);
        var card = UIManager.inst!.gameOverPanel;
        f.Tap(f.Button(card, HudContent.UpgradesButton));
        f.Game.Host.RunFor(PanelTweens.OpenSeconds + 0.1);
        // Shop was taken in the menu scene and is used again here, so the shop has to outlive the
        // change to the game scene.
        Assert.True(UIPanel.IsOpen(f.Shop.UIPanel_Upgrade));

        // Esc closes the panel and nothing behind it.
        f.Input.TapKey(Runtime.Input.Key.Escape);
        f.Game.Host.RunFor(PanelTweens.CloseSeconds + 0.2);
        Assert.False(f.Shop.UIPanel_Upgrade!.ActiveSelf);
        Assert.True(GamePlayManager.inst.IsGameOverShown);
    }

    /// <summary>
    /// Both modes end on the same default levels, 4, 13 and 1, so what tells them apart is the
    /// device's save: Classic overwrites it, while Challenge leaves its 9 and 20 alone.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Challenge)]
    public void Resetting_the_upgrades_asks_first_and_then_acts_on_the_modes_own_levels_only(GameMode mode)
    {
        using var f = new ShopFixture(prefs =>
        {
            prefs.SetInt(GameManager.GV_ZARN1, 70);
            prefs.SetInt(GameManager.GV_UPGRADE_BALLCOUNT_AMT, 9);
            prefs.SetInt(GameManager.GV_UPGRADE_BALLSPEED_AMT, 20);
        });
        if (mode == GameMode.Challenge)
        {
            ChallengeUserData.Instance.LoadRecord(new Dictionary<string, object?>
            {
                [GameManager.GV_ZARN1] = 300, [GameManager.GV_UPGRADE_BALLCOUNT_AMT] = 12, [GameManager.GV_UPGRADE_BALLSPEED_AMT] = 18,
                [GameManager.GV_UPGRADE_BALLDAMAGE_AMT] = 3,
            }, "player");
            GameManager.inst!.CurGameMode = GameMode.Challenge;
        }
        // Read after the mode is set, so it is 70 in Classic and 300 in Challenge. Resetting gives
        // no currency back, and the balance must be the same at the end.
        int zarn = f.Value(GameManager.GV_ZARN1);
        var box = f.Shop.messageBox!;

        f.TapMenu("ResetUpgrades");
        Assert.True(box.IsOpen);
        // Opening the question alone must not have reset anything yet.
        Assert.NotEqual(4, f.Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT));
        f.Tap(box.button1!.GetComponent<Runtime.UI.UIButton>()!);
        f.Game.Host.RunFor(1.5);

        Assert.Equal(4, f.Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT));
        Assert.Equal(13, f.Value(GameManager.GV_UPGRADE_BALLSPEED_AMT));
        Assert.Equal(1, f.Value(GameManager.GV_UPGRADE_BALLDAMAGE_AMT));
        // The prices go back along with the levels, to what level 4 and level 13 cost.
        Assert.Equal(20, f.Value(GameManager.GV_UPGRADE_BALLCOUNT_CST));
        Assert.Equal(30, f.Value(GameManager.GV_UPGRADE_BALLSPEED_CST));
        Assert.Equal(zarn, f.Value(GameManager.GV_ZARN1));
        // The device keeps its Classic levels while Challenge is played.
        Assert.Equal(mode == GameMode.Classic ? 4 : 9, f.Game.Prefs.GetInt(GameManager.GV_UPGRADE_BALLCOUNT_AMT, -1));
        Assert.Equal(mode == GameMode.Classic ? 13 : 20, f.Game.Prefs.GetInt(GameManager.GV_UPGRADE_BALLSPEED_AMT, -1));
        // Prices are kept among the values in play but are not written to the preferences.
        Assert.False(f.Game.Prefs.HasKey(GameManager.GV_UPGRADE_BALLCOUNT_CST));
    }

    [Fact]
    public void In_Challenge_erasing_progress_is_refused_and_neither_the_device_nor_the_record_changes()
    {
        using var f = new ShopFixture(prefs => prefs.SetInt(GameManager.GV_ZARN1, 70));
        ChallengeUserData.Instance.LoadRecord(new Dictionary<string, object?> { [GameManager.GV_ZARN1] = 300 }, "player");
        GameManager.inst!.CurGameMode = GameMode.Challenge;
        var box = f.Shop.messageBox!;

        f.TapMenu("ResetAll");
        Assert.True(box.IsOpen);
        // With button1 hidden the box offers no way to confirm, so it can only be dismissed, here
        // by its close button.
        Assert.False(box.button1!.ActiveSelf);
        f.Tap(box.closeButton!.GetComponent<Runtime.UI.UIButton>()!);
        f.Game.Host.RunFor(1.5);

        // The value in play and the record both still give 300, and the device still has its 70.
        Assert.Equal(300, f.Value(GameManager.GV_ZARN1));
        Assert.Equal(70, f.Game.Prefs.GetInt(GameManager.GV_ZARN1, -1));
        Assert.Equal(300, ChallengeUserData.Instance.GetUserData<int>(GameManager.GV_ZARN1));
    }
}
