/*
 * Drives the menu scenes as a player would, by tapping buttons on screen and checking which scene
 * is active or whether a quit was requested. TapButton finds a button by its name under a canvas,
 * taps its centre and steps a few frames so that the click takes effect.
 */
using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Content;

public class MenuContentTests
{
    private static void TapButton(TestGame game, string name)
    {
        var canvases = new List<Canvas>();
        Zarnfall.Runtime.Objects.Object.FindObjectsByType(canvases);
        // A canvas without such a child gives null and is skipped, so the button may be on any
        // canvas; the first match wins.
        var button = canvases.Select(c => c.Transform.Find(name)?.GameObject.GetComponent<UIButton>()).FirstOrDefault(b => b is not null);
        Assert.NotNull(button);
        Span<Vector3> c = stackalloc Vector3[4];
        button!.GameObject.GetComponent<RectLayout>()!.GetScreenCorners(c);
        var mid = (c[0] + c[2]) * 0.5f;
        // Screen corners count y from the bottom of the view, while taps count it from the top, so
        // y is flipped: 100 in a 960-high view becomes 860. The offset moves x from the view into
        // the window.
        InputSystem.Scripted(game.Host.Context)!.Tap(new Vector2(mid.X + Zarnfall.Runtime.Rendering.Screen.ViewOffsetX, Zarnfall.Runtime.Rendering.Screen.Height - mid.Y));
        game.Host.StepFrames(4);
    }

    [Fact]
    public void The_preloader_leads_to_the_menu_whose_play_button_starts_the_game()
    {
        using var game = new TestGame();
        game.RegisterScenes();
        game.Host.LoadScene(GameScenes.Preloader);
        // The preloader switches scenes by itself, so frames are stepped without any input.
        game.Host.StepFrames(6);
        Assert.Equal(GameScenes.Menu, game.Host.Context.Scenes.ActiveSceneIndex);

        TapButton(game, "Play");

        Assert.Equal(GameScenes.Game, game.Host.Context.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void The_quit_button_ends_the_run()
    {
        using var game = new TestGame();
        game.RegisterScenes();
        game.Host.LoadScene(GameScenes.Menu);
        game.Host.StepFrames(2);

        TapButton(game, "Quit");

        Assert.True(Application.IsQuitRequested);
    }
}
