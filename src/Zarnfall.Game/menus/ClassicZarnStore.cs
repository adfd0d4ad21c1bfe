using System.Globalization;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>
/// The Classic currency panel: a small free pack for watching a rewarded video, and packs of Classic
/// currency bought with the Challenge currency of the loaded record. Refreshes each time it shows.
/// </summary>
public sealed class ClassicZarnStore : Behaviour
{
    public const string FreeProduct = "Free";
    public const string StoreTitle = "Store";
    public const string NotEnough = "Not enough Challenge Zarn.";
    public const string NoRecord = "Connect to the games services and open Challenge mode once to exchange your Challenge Zarn.";
    public const string NotClassic = "Challenge Zarn is exchanged in Classic mode.";

    /// <summary>The smallest and largest free pack.</summary>
    public const int FreeMin = 5;
    public const int FreeMax = 9;

    /// <summary>Shows the Challenge balance.</summary>
    public UIText? challengeZarnText;

    /// <summary>The pack buttons; entry 0 is the free pack's.</summary>
    public UIButton?[] buyButtons = Array.Empty<UIButton?>();

    /// <summary>The exchange packs, in the panel's order.</summary>
    public static readonly IReadOnlyList<string> Packs = new[] { "ClassicZarn_Small", "ClassicZarn_Medium", "ClassicZarn_Large" };

    /// <summary>Per pack: the Classic currency it gives and its price in Challenge currency.</summary>
    public UIText?[] packAmounts = new UIText?[3];
    public UIText?[] packPrices = new UIText?[3];

    /// <summary>Says why the free pack cannot be had now (no video ready).</summary>
    public UIText? freeNote;

    private Action? _onVideoChange;

    protected override void OnEnable()
    {
        // A video that becomes ready while the panel is open enables the free pack at once.
        _onVideoChange ??= Refresh;
        QuorvixAdsCtrl.Instance.RewardedVideoAvailabilityChanged += _onVideoChange;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_onVideoChange is not null && QuorvixAdsCtrl.Exists)
        {
            QuorvixAdsCtrl.Instance.RewardedVideoAvailabilityChanged -= _onVideoChange;
        }
    }

    /// <summary>Re-reads the Challenge balance and whether a video can be watched.</summary>
    public void Refresh()
    {
        ShowChallengeZarn();
        bool video = QuorvixAdsCtrl.Instance.HasRewardedVideo(false);
        if (buyButtons.Length > 0 && buyButtons[0] is UIButton free)
        {
            free.Interactable = video;
        }
        freeNote?.GameObject.SetActive(!video);
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < Packs.Count && i < packAmounts.Length && i < packPrices.Length; i++)
        {
            if (packAmounts[i] is UIText amount)
            {
                amount.Text = Util_GlobalValues.GetInt("Amt_" + Packs[i]).ToString("#,0", c) + " Zarn";
            }
            if (packPrices[i] is UIText price)
            {
                price.Text = "for " + Util_GlobalValues.GetInt("Price_" + Packs[i]).ToString("#,0", c) + " Challenge Zarn";
            }
        }
    }

    /// <summary>The pack buttons' entry point: "Free" or a pack suffix such as "ClassicZarn_Small".</summary>
    public void PurchaseProduct(string productId)
    {
        if (productId == FreeProduct)
        {
            var ads = QuorvixAdsCtrl.Instance;
            if (ads.HasRewardedVideo(false))
            {
                ads.ShowRewardedVideo(OnVideoClosed);
            }
            return;
        }
        int code = Screen_Global.inst?.Buy_ClassicZarn_Pack(productId) ?? Screen_Global.PackNoRecord;
        ShowChallengeZarn();
        if (code == Screen_Global.PackDone)
        {
            Screen_Global.inst?.PlayPurchaseSound();
            return;
        }
        string text = code switch
        {
            Screen_Global.PackShort => NotEnough,
            Screen_Global.PackNotClassic => NotClassic,
            _ => NoRecord,
        };
        Screen_Global.inst?.messageBox?.Show(StoreTitle, text, null, "", "", null, null);
    }

    private void OnVideoClosed(bool watched)
    {
        if (!watched)
        {
            return;
        }
        // Both ends included.
        int amount = GameRandom.Range(FreeMin, FreeMax + 1);
        Screen_Global.inst?.AddClassicZarn(amount);
        Screen_Global.inst?.PlayPurchaseSound();
        if (IsAlive && GameObject.ActiveInHierarchy)
        {
            Refresh();
        }
    }

    private void ShowChallengeZarn()
    {
        var record = ChallengeUserData.Instance;
        if (challengeZarnText is null)
        {
            return;
        }
        challengeZarnText.Text = record.IsInitialized
            ? record.GetUserData<int>(GameManager.GV_CurCoin).ToString("#,0", CultureInfo.InvariantCulture)
            : "sign in";
    }
}
