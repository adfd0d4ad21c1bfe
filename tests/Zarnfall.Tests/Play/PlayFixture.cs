/*
 * Builds the small game that the play tests share. The constructor's order matters: the fake ads
 * and the analytics are installed before the play objects exist, so the game start is recorded in
 * them, and the frame stepped at the end lets the new components run. Tests then call Gpm or Ui,
 * and use Int and Set for the static global values.
 */
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Tests.Online;

namespace Zarnfall.Tests.Play;

/// <summary>A game scene reduced to the gameplay manager, its panels and the HUD manager.</summary>
internal sealed class PlayFixture : IDisposable
{
    /// <summary>
    /// Order matters: tests name a text by its index, from lowest result to highest.
    /// </summary>
    public static readonly string[] Texts = { "Try Again", "Not Bad", "Good", "Great", "Awesome" };

    public PlayFixture(bool videoReady = false)
    {
        Game = new TestGame();
        Game.AddGameManager();
        Ads = new FakeAdNetwork { IsRewardedVideoAvailable = videoReady };
        Game.Use(s => s with { Ads = Ads });
        Analytics = new LocalAnalytics();
        Game.Use(s => s with { Analytics = Analytics });
        new ObjectTemplate("Play", go =>
        {
            Panels = new[] { new GameObject("Stage0", go.Transform), new GameObject("Stage1", go.Transform), new GameObject("Stage2", go.Transform) };
            GameOverPanel = new GameObject("GameOver", go.Transform);
            Bar = new GameObject("Bar", go.Transform);
            Gpm = go.AddComponent<GamePlayManager>();
            // Set inside the callback so that the manager has its panels and texts when it wakes.
            Gpm.gameoverOptions = Panels;
            Gpm.gameOverTonts = Texts;
            Ui = go.AddComponent<UIManager>();
            Ui.gpManager = Gpm;
            Ui.gameOverPanel = GameOverPanel;
            Ui.powerUpTimer = Bar.Transform;
            Ui.powerUpRend = BarColour;
        }).Instantiate();
        GameOverPanel.SetActive(false);
        Bar.SetActive(false);
        // This frame counts towards the round's playing time, so duration tests must allow for it.
        Game.Host.StepFrames(1);
    }

    public TestGame Game { get; }
    public FakeAdNetwork Ads { get; }
    public LocalAnalytics Analytics { get; }
    public GamePlayManager Gpm { get; private set; } = null!;
    public UIManager Ui { get; private set; } = null!;
    public GameObject[] Panels { get; private set; } = Array.Empty<GameObject>();
    public GameObject GameOverPanel { get; private set; } = null!;
    public GameObject Bar { get; private set; } = null!;
    public ColourProbe BarColour { get; } = new();

    /// <summary>
    /// The cast throws if the key holds null or something other than an int.
    /// </summary>
    public static int Int(string key) => (int)Util_GlobalValues.Get_Value(key)!;

    public static void Set(string key, object value) => Util_GlobalValues.Set_Value(key, value, false);

    /// <summary>
    /// Gives the first active panel, or -1 when none is active; a second active panel would go
    /// unnoticed, so count them where that matters.
    /// </summary>
    public int ShownStage() => Array.FindIndex(Panels, p => p.ActiveSelf);

    public void Dispose() => Game.Dispose();

    internal sealed class ColourProbe : IColorTarget
    {
        public Color Color { get; set; }

        public Zarnfall.Runtime.Objects.Object? Owner => null;
    }
}
