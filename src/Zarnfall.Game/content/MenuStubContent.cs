using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Scenes;

namespace Zarnfall.Content;

/// <summary>A plain menu scene until the real one arrives: the title, the best score, Play and Quit.</summary>
public static class MenuStubContent
{
    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        camGo.AddComponent<Camera>().BackgroundColor = Color.FromHex("#14161f");
        camGo.AddComponent<Zarnfall.Fx.CameraOrhtoSizeController>();

        var canvas = UiKit.Canvas("Menu", 0);
        var center = new Vector2(0.5f, 0.5f);
        // Title, best score and buttons as one block, a little above the middle where the eye rests.
        UiKit.Text(canvas, "Title", "ZARNFALL", 150f, UiKit.Accent, center, new Vector2(1000f, 200f), new Vector2(0f, 330f), bold: true);
        var best = UiKit.Text(canvas, "Best", "BEST 0", 52f, UiKit.DimTextColor, center, new Vector2(800f, 80f), new Vector2(0f, 185f));
        Bindings.Text(best.GameObject, GameManager.GV_CurBestScore, "'BEST '#,0", s => best.Text = s);
        var size = new Vector2(600f, 150f);
        UiKit.Button(canvas, "Play", "Play", UiKit.Good, center, size, new Vector2(0f, -60f), Play, GameSprites.Play);
        UiKit.Button(canvas, "Quit", "Quit", UiKit.Quiet, center, size, new Vector2(0f, -250f), Application.Quit);
        VersionLabel.Add(canvas);
        Zarnfall.Menus.MenuGamesButtons.Build(canvas, new Vector2(0f, -555f));
    }

    private static void Play()
    {
        if (GameManager.inst is GameManager gm)
        {
            gm.LoadScene(GameScenes.Game);
        }
        else
        {
            SceneLoader.LoadScene(GameScenes.Game);
        }
    }
}
