/*
 * Checks that the pause and game-over menus stay in step with the manager's pause state and act
 * once per choice. The menus are called directly, without widgets or input, on a PlayFixture.
 * Scene changes are counted by registering callbacks in place of scenes and stepping one frame
 * after the request.
 */
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Tests.Play;

public class PanelTests
{
    /// <summary>
    /// The panel starts hidden and the fields are set inside the template's callback, before the
    /// menu wakes. Instantiate runs that callback, so both variables are filled by the return.
    /// </summary>
    private static (PauseMenu Menu, GameObject Panel) AddPauseMenu(PlayFixture f)
    {
        PauseMenu? menu = null;
        GameObject? panel = null;
        new ObjectTemplate("PauseMenu", go =>
        {
            panel = new GameObject("Panel", go.Transform);
            panel.SetActive(false);
            menu = go.AddComponent<PauseMenu>();
            menu.panel = panel;
            menu.gpManager = f.Gpm;
        }).Instantiate();
        return (menu!, panel!);
    }

    [Fact]
    public void Mashing_the_pause_key_toggles_one_menu_and_the_pause_state_together()
    {
        using var f = new PlayFixture();
        var (menu, panel) = AddPauseMenu(f);

        // Seven toggles, an odd number, leave the menu open, so the two Open calls that follow
        // must change nothing.
        for (int i = 0; i < 7; i++)
        {
            menu.Toggle();
            Assert.Equal(panel.ActiveSelf, GamePlayManager.isPaused);
        }
        menu.Open();
        menu.Open();

        Assert.True(panel.ActiveSelf);
        Assert.Equal(0.01f, Time.TimeScale);
        menu.Resume();
        menu.Resume();
        Assert.False(GamePlayManager.isPaused);
    }

    [Fact]
    public void The_pause_menu_never_opens_over_a_game_over_panel()
    {
        using var f = new PlayFixture();
        var (menu, panel) = AddPauseMenu(f);
        f.Gpm.OnGameOver();

        menu.Toggle();
        menu.Open();
        // The pause belongs to the game-over card here, so resuming a menu that never opened must
        // not lift it.
        menu.Resume();

        Assert.False(panel.ActiveSelf);
        Assert.True(GamePlayManager.isPaused);
    }

    [Fact]
    public void Leaving_from_the_pause_menu_reports_once_resumes_and_loads_the_menu()
    {
        using var f = new PlayFixture();
        int menuLoads = 0;
        f.Game.Host.Context.Scenes.Register(1, "Menu", () => menuLoads++);
        var (menu, _) = AddPauseMenu(f);
        menu.Open();

        menu.Leave();
        menu.Leave();
        // The first choice wins: once leaving has begun, a second Leave or a Restart is ignored.
        menu.Restart();
        f.Game.Host.StepFrames(1);

        Assert.Single(f.Analytics.Events, e => e.Name == "GameLeft");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GamePlayManager.isPaused);
        Assert.Equal(1, menuLoads);
    }

    [Fact]
    public void Ending_from_the_game_over_panel_works_once_and_only_at_game_over()
    {
        using var f = new PlayFixture();
        int gameLoads = 0;
        f.Game.Host.Context.Scenes.Register(2, "Game", () => gameLoads++);
        GameOverMenu? over = null;
        new ObjectTemplate("Over", go =>
        {
            over = go.AddComponent<GameOverMenu>();
            over.gpManager = f.Gpm;
        }).Instantiate();

        // Before game over the call must do nothing, not even report an end.
        over!.PlayAgain();
        Assert.DoesNotContain(f.Analytics.Events, e => e.Name == "GameEnd");

        f.Gpm.OnGameOver();
        over.PlayAgain();
        over.PlayAgain();
        // The round has already ended through PlayAgain, so this must not add a second GameEnd
        // event.
        over.ToMenu();
        f.Game.Host.StepFrames(1);

        Assert.Single(f.Analytics.Events, e => e.Name == "GameEnd");
        Assert.Equal(1, gameLoads);
        Assert.Equal(1f, Time.TimeScale);
    }
}
