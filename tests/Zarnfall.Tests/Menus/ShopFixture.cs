using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Storage;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Menus;

/// <summary>The real menu scene on a save set up by the test, driven by taps on its buttons and the shop's.</summary>
internal sealed class ShopFixture : IDisposable
{
    public ShopFixture(Action<MemoryPreferences>? save = null)
    {
        var prefs = new MemoryPreferences();
        save?.Invoke(prefs);
        Game = new TestGame(prefs);
        Game.Use(s => s with { Ads = Ads });
        Input = InputSystem.Scripted(Game.Host.Context)!;
        Game.RegisterScenes();
        Game.Host.LoadScene(GameScenes.Menu);
        Game.Host.StepFrames(3);
        Shop = Screen_Global.inst!;
    }

    public TestGame Game { get; }

    public Zarnfall.Tests.Online.FakeAdNetwork Ads { get; } = new() { IsRewardedVideoAvailable = false };

    public ScriptedInputSource Input { get; }

    public Screen_Global Shop { get; }

    public LocalAnalytics Analytics => (LocalAnalytics)Game.Setup.Analytics;

    public int Value(string key) => Util_GlobalValues.GetInt(key);

    /// <summary>Taps a button of the menu scene by name and lets a panel it opens finish sliding in.</summary>
    public void TapMenu(string name)
    {
        var buttons = new List<UIButton>();
        Zarnfall.Runtime.Objects.Object.FindObjectsByType(buttons);
        Tap(buttons.Single(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy));
        Game.Host.RunFor(PanelTweens.OpenSeconds + 0.05);
    }

    /// <summary>A button called <paramref name="name"/> in <paramref name="panel"/>.</summary>
    public UIButton Button(GameObject? panel, string name)
    {
        var buttons = new List<UIButton>();
        panel!.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Single(b => b.GameObject.Name == name);
    }

    /// <summary>The text called <paramref name="name"/> in the row of <paramref name="panel"/> whose buy button is <paramref name="buy"/>.</summary>
    public UIText RowText(UIButton buy, string name) => buy.Transform.Parent!.Find(name)!.GameObject.GetComponent<UIText>()!;

    public void Tap(Component ui, int frames = 3)
    {
        Input.Tap(MessageBoxFixture.WindowPoint(ui));
        Game.Host.StepFrames(frames);
    }

    public GameObject BoosterPanel(Zarnfall.Play.BoosterType type) => Shop.UIPanel_Boosters[Screen_Global.BoosterId(type)]!;

    public void Dispose() => Game.Dispose();
}
