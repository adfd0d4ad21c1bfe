/*
 * Checks, on a headless host stepped by hand, that a requested scene load waits for the end of the
 * frame and that a scene nobody registered is reported in the log.
 */
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Tests.Scenes;

public class SceneManagerTests
{
    [Fact]
    public void A_load_requested_mid_frame_happens_at_the_end_of_that_frame()
    {
        using var host = new HeadlessHost();
        var names = new List<string>();
        host.Context.Scenes.Register(0, "menu", () => new GameObject("menu"));
        host.Context.Scenes.Register(2, "game", () => new GameObject("game"));
        // Reads the active name instead of using the index, so the test also shows that the new
        // scene is already active when the event is raised.
        host.Context.Scenes.SceneLoaded += i => names.Add(host.Context.Scenes.ActiveSceneName);
        host.LoadScene(0);
        host.StepFrames(1);
        host.Context.Scenes.LoadScene(2);
        Assert.True(host.Context.Scenes.HasPendingLoad);
        Assert.Equal("menu", host.Context.Objects.Roots.Single().Name);
        host.StepFrames(1);
        // Single would throw if the menu's root object outlived the change of scene.
        Assert.Equal("game", host.Context.Objects.Roots.Single().Name);
        Assert.Equal(new[] { "menu", "game" }, names);
        Assert.Equal(2, host.Context.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_an_error_line_not_an_exception()
    {
        var capture = new CaptureLogSink();
        using var host = new HeadlessHost(new RuntimeOptions { Logger = new Logger(capture) });
        host.Context.Scenes.LoadScene(9);
        host.StepFrames(1);
        Assert.True(capture.Contains(LogLevel.Error, "Scene 9"));
    }
}
