/*
 * Sets up the shared scene for the rendering tests: a headless host with a window size, a main
 * camera and simple sprites, plus the draws recorded for the last frame. Tests create the host
 * first, then the camera and objects, step the host, and only then call Drawn. The caller owns the
 * host and disposes it.
 */
using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Backends;

namespace Zarnfall.Runtime.Tests.Rendering;

/// <summary>Headless hosts with a simulated window and a camera, and access to what the last frame drew.</summary>
internal static class RenderKit
{
    public static HeadlessHost Host(int width = 540, int height = 960)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        RenderSystem.Of(host.Context).SetWindowSize(width, height);
        return host;
    }

    public static Camera Camera(float orthographicSize = 6.5f)
    {
        // The tag needs the full type name because plain Camera here means this method.
        var cam = new GameObject("Main Camera") { Tag = Zarnfall.Runtime.Rendering.Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = orthographicSize;
        return cam;
    }

    public static SpriteRenderer Sprite(string name, Vector2 at, Runtime.Common.Color color, string sprite = Sprites.RoundedSquare)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(sprite);
        sr.Color = color;
        return sr;
    }

    /// <summary>
    /// The cast holds only while the host uses the null back end; any other would throw.
    /// </summary>
    public static IReadOnlyList<DrawRecord> Drawn(HeadlessHost host)
        => ((NullRenderBackend)RenderSystem.Of(host.Context).Backend).LastFrame;
}
