/*
 * Follows the shop's free pack from disabled, through the house ad's loading time and its rewarded
 * video, to the payout. The steps run on simulated time taken from the ad network's own constants,
 * and the button's state is noted along the way because it changes again before the assertions.
 */
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Runtime.Storage;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Menus;

public class FreePackVideoTests
{
    [Fact]
    public void The_free_pack_opens_up_when_the_house_video_is_ready_and_pays_once_it_was_watched()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameManager.GV_ZARN1, 10);
        using var game = new TestGame(prefs);
        var network = new HouseAdNetwork(HouseAdMode.Fill);
        game.Use(s => s with { Ads = network });
        game.RegisterScenes();
        game.Host.LoadScene(GameScenes.Menu);
        game.Host.StepFrames(3);
        var shop = Screen_Global.inst!;
        shop.Buy_Zarns();
        game.Host.RunFor(PanelTweens.OpenSeconds + 0.05);
        var free = FreeButton(shop);
        bool enabledAtOnce = free.Interactable;

        game.Host.RunFor(HouseAdNetwork.LoadSeconds + 0.1);
        bool enabledWhenReady = free.Interactable;
        free.Click();
        game.Host.StepFrames(2);
        bool playing = network.Showing is { Kind: HouseAdKind.Rewarded };
        // Video seconds become frames at 60 per second, with five more so that the end is passed
        // before the close button is sought.
        game.Host.StepFrames((int)(HouseAdNetwork.VideoSeconds * 60) + 5);
        CloseButton().Click();
        game.Host.StepFrames(2);

        Assert.False(enabledAtOnce);
        Assert.True(enabledWhenReady);
        Assert.True(playing);
        // The reward varies, so the balance is checked as the starting 10 plus the pack's smallest
        // and largest amounts.
        Assert.InRange(Util_GlobalValues.GetInt(GameManager.GV_ZARN1), 10 + ClassicZarnStore.FreeMin, 10 + ClassicZarnStore.FreeMax);
        Assert.False(free.Interactable);
        Assert.Equal(0, game.Errors());
    }

    private static UIButton FreeButton(Screen_Global shop)
    {
        var buttons = new List<UIButton>();
        shop.classicZarnStore!.GetComponentsInChildren(buttons);
        // Single throws unless exactly one button carries this product's name.
        return buttons.Single(b => b.GameObject.Name == ShopContent.BuyPrefix + ClassicZarnStore.FreeProduct);
    }

    private static UIButton CloseButton()
        => Runtime.Objects.Object.FindAnyObjectByType<HouseAdView>()!.GameObject.Transform.Find("AdCard/Panel/" + HouseAdView.CloseButton)!
            .GameObject.GetComponent<UIButton>()!;
}
