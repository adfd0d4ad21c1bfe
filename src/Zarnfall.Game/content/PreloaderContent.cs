using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Content;

/// <summary>
/// The preloader's one frame: the game's name on the saved theme's background (the theme manager
/// applies it on this same frame), never a black window.
/// </summary>
public static class PreloaderContent
{
    public static Screen_Preloader Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex("#2A1E1A");
        Bindings.Color(camGo, GameManager.GV_COL_BG, c => cam.BackgroundColor = c);
        camGo.AddComponent<Zarnfall.Fx.CameraOrhtoSizeController>();

        var canvas = UiKit.Canvas("Preloader", 0);
        var center = new Vector2(0.5f, 0.5f);
        var title = UiKit.Text(canvas, "Title", "ZARNFALL", 170f, UiKit.Accent, center, new Vector2(1000f, 220f), new Vector2(0f, 80f), bold: true);
        var loading = UiKit.Text(canvas, "Loading", "Loading...", 48f, UiKit.DimTextColor, center, new Vector2(700f, 80f), new Vector2(0f, -80f));
        var colors = canvas.AddComponent<MenuThemeColors>();
        colors.headers.Add(title);
        colors.labels.Add(loading);
        return new GameObject("Preloader").AddComponent<Screen_Preloader>();
    }
}
