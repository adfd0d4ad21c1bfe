using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Menus;

/// <summary>The purchases, the currency exchange and the resets.</summary>
public sealed partial class Screen_Global
{
    public const string ResetTitle = "Reset";

    /// <summary>Exchange results: done, no Challenge record loaded, not enough Challenge currency, not in Classic mode.</summary>
    public const int PackDone = 0;
    public const int PackNoRecord = 1;
    public const int PackShort = 2;
    public const int PackNotClassic = 3;

    public void Buy_Upgrade_BallCount() => Buy(ShopItem.BallCount);

    public void Buy_Upgrade_BallSpeed() => Buy(ShopItem.BallSpeed);

    public void Buy_Upgrade_BallDamage() => Buy(ShopItem.BallDamage);

    public void Buy_Booster_Tesla() => Buy(ShopItem.Tesla);

    public void Buy_Booster_Tripple() => Buy(ShopItem.Tripple);

    public void Buy_Booster_SuperBall() => Buy(ShopItem.SuperBall);

    public void Buy_Booster_FireBall() => Buy(ShopItem.FireBall);

    /// <summary>
    /// Buys one <paramref name="item"/> with the current currency; false (and nothing changed) when it is
    /// refused: short of currency, sold out, at its highest level, or an upgrade in Challenge mode.
    /// </summary>
    public bool Buy(ShopItem item)
    {
        // Challenge levels come from the game backend, which never takes upgrades back from the device.
        if (item.IsUpgrade && !GameManager.IsClassic)
        {
            return false;
        }
        int balance = Util_GlobalValues.GetInt(GameManager.GV_CurCoin);
        if (item.Refusal(balance) is not null)
        {
            return false;
        }
        int price = item.Price;
        int left = balance - price;
        int amount = item.Amount + item.Increment;
        Util_GlobalValues.Set_Value_SavedInClassic(GameManager.GV_CurCoin, left);
        Util_GlobalValues.Set_Value_SavedInClassic(item.AmountKey, amount);
        if (item.IsUpgrade)
        {
            Util_GlobalValues.Set_Value(item.PriceKey, item.NextPrice(price, amount), false);
            CloudManager.Analytics.CannonUpgrade(item.EventName, amount, left);
        }
        else
        {
            CloudManager.Analytics.BoosterPurchased(item.EventName, amount, left);
        }
        ShopStats.Current.Count(item, price);
        RequestSave();
        PlayPurchaseSound();
        onPurchased.Invoke(item);
        return true;
    }

    /// <summary>
    /// Exchanges Challenge currency from the loaded record for a pack of Classic currency. Returns
    /// <see cref="PackDone"/>, <see cref="PackNoRecord"/>, <see cref="PackShort"/>, or
    /// <see cref="PackNotClassic"/> in Challenge mode, where "Zarn" holds the record's copy and the
    /// pack would land in the wrong purse.
    /// </summary>
    public int Buy_ClassicZarn_Pack(string productId)
    {
        var record = ChallengeUserData.Instance;
        if (!record.IsInitialized)
        {
            return PackNoRecord;
        }
        if (!GameManager.IsClassic)
        {
            return PackNotClassic;
        }
        int price = Util_GlobalValues.GetInt("Price_" + productId, -1);
        int amount = Util_GlobalValues.GetInt("Amt_" + productId, -1);
        if (price < 0 || amount < 0)
        {
            Log.Error($"No pack '{productId}': its price or amount is not configured.", this);
            return PackShort;
        }
        int challenge = record.GetUserData<int>(GameManager.GV_CurCoin);
        if (challenge < price)
        {
            return PackShort;
        }
        record.SetUserData(GameManager.GV_CurCoin, challenge - price);
        AddClassicZarn(amount);
        return PackDone;
    }

    /// <summary>Adds currency to the Classic balance, saved; never past the largest balance a save can hold.</summary>
    internal void AddClassicZarn(int amount)
    {
        if (!GameManager.IsClassic)
        {
            // "Zarn" holds the Challenge record's copy now; the Classic purse is not in memory.
            Log.Warning($"{amount} Classic Zarn not added: the game is in Challenge mode.", this);
            return;
        }
        long sum = (long)Util_GlobalValues.GetInt(GameManager.GV_ZARN1) + amount;
        Util_GlobalValues.Set_Value(GameManager.GV_ZARN1, (int)Math.Min(sum, int.MaxValue), true);
        RequestSave();
    }

    /// <summary>
    /// Puts the cannon back to its first levels and prices, after the player confirms: levels bought are
    /// not paid back. In Challenge mode only the values in memory change (the record keeps its levels).
    /// </summary>
    public void Reset_Upgrades()
    {
        messageBox?.Show(ResetTitle, "Put the cannon back to 4 balls, speed 13 and damage 1? Zarn spent on upgrades is not returned.",
            null, "Reset", "Keep", ResetUpgradesNow, null);
    }

    /// <summary>
    /// Wipes every saved value and starts from the defaults, after the player confirms. Refused in
    /// Challenge mode: the device's Classic progress and the online record both stay as they are.
    /// </summary>
    public void Reset_GlobalValues()
    {
        if (!GameManager.IsClassic)
        {
            messageBox?.Show(ResetTitle, "Your challenge progress is kept online and cannot be reset. Switch to Classic to reset this device's progress.",
                null, "", "", null, null);
            return;
        }
        messageBox?.Show(ResetTitle, "Erase all progress on this device: Zarn, best score, upgrades, boosters and theme? This cannot be undone.",
            null, "Erase", "Keep", ResetGlobalValuesNow, null);
    }

    internal void ResetUpgradesNow()
    {
        bool save = GameManager.IsClassic;
        Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT, 4, save);
        Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLSPEED_AMT, 13, save);
        Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLDAMAGE_AMT, 1, save);
        // Prices follow from the levels at every load, so they stay out of the save.
        Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLCOUNT_CST, 20, false);
        Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLSPEED_CST, 30, false);
        Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLDAMAGE_CST, 50, false);
        RequestSave();
    }

    internal void ResetGlobalValuesNow()
    {
        if (!GameManager.IsClassic)
        {
            return;
        }
        Preferences.Store.DeleteAll();
        GameManager.inst?.Set_GlobalValues();
        ThemeManager.inst?.SetCurrentTheme(Util_GlobalValues.GetInt(GameManager.GV_THEME));
        RequestSave();
    }

    internal void PlayPurchaseSound()
    {
        if (purchaseSound is not null)
        {
            purchaseSound.Stop();
            purchaseSound.Volume = PlayerSettings.EffectsLevel;
            purchaseSound.Play();
        }
    }

    private static void RequestSave()
    {
        if (GameManager.IsClassic)
        {
            GameManager.inst?.RequestSave();
        }
    }
}
