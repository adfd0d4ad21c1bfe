/*
 * Clicks the menu's ads switch twice against a fake ad network, checking the banner, the button's
 * label and the saved preference after each click.
 */
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Runtime.UI;
using Zarnfall.Tests.Online;

namespace Zarnfall.Tests.Menus;

public class AdsSettingTests
{
    [Fact]
    public void The_menus_ads_switch_is_saved_hides_the_banner_and_brings_it_back()
    {
        using var game = new TestGame();
        var ads = new FakeAdNetwork();
        game.Use(s => s with { Ads = ads });
        game.RegisterScenes();
        game.Host.LoadScene(GameScenes.Menu);
        game.Host.StepFrames(3);
        ads.BannerLoads_();
        var buttons = new List<UIButton>();
        Runtime.Objects.Object.FindObjectsByType(buttons);
        var toggle = buttons.Single(b => b.GameObject.Name == MenuContent.AdsButton);
        var label = toggle.Transform.Find("Label")!.GameObject.GetComponent<UIText>()!;
        bool shownAtStart = ads.BannerShown;

        toggle.Click();
        // Captured between the clicks, since the second one changes all three values. The fallback
        // of -1 tells a setting that was never saved from a saved 0, which means off.
        var off = (ads.BannerShown, label.Text, game.Prefs.GetInt(PlayerSettings.AdsKey, -1));
        toggle.Click();

        Assert.True(shownAtStart);
        Assert.Equal((false, "Ads: Off", 0), off);
        Assert.True(ads.BannerShown);
        Assert.Equal("Ads: On", label.Text);
        Assert.Equal(1, game.Prefs.GetInt(PlayerSettings.AdsKey, -1));
    }
}
