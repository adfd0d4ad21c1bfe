/*
 * Turns command-line options into one windowed run of a fixed number of frames, then prints what
 * happened to standard output. The callback registered as scene 0 builds the demo objects, adds
 * the input driver that the scene name asks for, and adds a capture object when an output path is
 * given. The drivers report through static properties, which are read only after the host's run
 * has returned.
 */
using System.Globalization;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.WindowProbe;

/// <summary>Runs one probe scene in a real window and captures its last frame.</summary>
public static class ProbeRunner
{
    /// <summary>
    /// Returns 3 when there is no display, before any host is created, and 0 once the run has
    /// completed. A size or frame count that is not an integer throws before either.
    /// </summary>
    public static int Run(string[] args)
    {
        string scene = Arg(args, "--scene") ?? "demo";
        string? output = Arg(args, "--out");
        int width = int.Parse(Arg(args, "--width") ?? "540", CultureInfo.InvariantCulture);
        int height = int.Parse(Arg(args, "--height") ?? "960", CultureInfo.InvariantCulture);
        int frames = int.Parse(Arg(args, "--frames") ?? "30", CultureInfo.InvariantCulture);
        if (!WindowedHost.DisplayAvailable())
        {
            Console.Error.WriteLine("probe: no display");
            return 3;
        }
        // Real devices are read at the game's own pace; the other probes run as fast as they can.
        using var host = new WindowedHost(new RuntimeOptions { Seed = 7 }, width, height, "Zarnfall probe")
        {
            MaxFrames = frames,
            TargetFps = scene == "taps" ? 60 : 0,
        };
        host.Context.Scenes.Register(0, scene, () =>
        {
            switch (scene)
            {
                case "demo":
                    DemoScene.Build();
                    break;
                case "input":
                    DemoScene.Build();
                    new GameObject("Injector").AddComponent<InputInjector>();
                    break;
                case "taps":
                    DemoScene.Build();
                    new GameObject("Taps").AddComponent<TapDriver>();
                    break;
                default:
                    throw new ArgumentException($"unknown probe scene '{scene}'");
            }
            if (output is not null)
            {
                // Frames are counted from zero here, so the default of 30 captures on frame 29.
                new GameObject("Capture").AddComponent<CaptureOnFrame>().Setup(frames - 1, output);
            }
        });
        host.OpenWindow();
        // The index must match the one given to Register above.
        host.Context.Scenes.LoadNow(0);
        host.Run();
        Console.WriteLine($"probe: {host.FramesRun} frames, window {Screen.WindowWidth}x{Screen.WindowHeight}, view {Screen.Width}x{Screen.Height}");
        // Only the "input" scene adds an InputInjector, so downs and keys stay 0 in the others.
        Console.WriteLine($"clicks={DemoScene.Clicks} downs={InputInjector.PointerDowns} keys={InputInjector.KeyPresses} focused={host.Input.Source.HasFocus}");
        if (scene == "taps")
        {
            Console.WriteLine($"taps: finished={TapDriver.Finished} downs={TapDriver.Downs} ups={TapDriver.Ups} dragged={TapDriver.Dragged:0} failure={TapDriver.Failure ?? "none"}");
        }
        return 0;
    }

    private static string? Arg(string[] args, string name)
    {
        // A flag in last place has no value after it and counts as absent, so the caller's default
        // applies.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
