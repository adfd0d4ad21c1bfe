using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using InputFacade = Zarnfall.Runtime.Input.Input;

namespace Zarnfall.Runtime.WindowProbe;

/// <summary>
/// Drives the window with real X events from xdotool (another process, as a player's device would):
/// a zero-length click on the demo button, a 2 ms press on it, two clicks a millisecond apart, and a
/// 100-pixel drag that starts, moves and ends within 8 ms (inside one frame) away from the UI. Counts what the
/// game sees: presses, releases, button clicks and how far the held pointer moved.
/// </summary>
public sealed class TapDriver : Behaviour
{
    private Task? _script;

    public static int Downs { get; private set; }

    public static int Ups { get; private set; }

    public static float Dragged { get; private set; }

    public static string? Failure { get; private set; }

    public static bool Finished { get; private set; }

    protected override void Update()
    {
        if (InputFacade.PointerDown)
        {
            Downs++;
        }
        if (InputFacade.PointerUp)
        {
            Ups++;
        }
        if (InputFacade.PointerHeld && !InputFacade.PointerDown)
        {
            Dragged += InputFacade.PointerDelta.X;
        }
        if (Time.FrameCount == 15 && _script is null)
        {
            var origin = Raylib.GetWindowPosition();
            int x0 = (int)origin.X, y0 = (int)origin.Y;
            _script = Task.Run(() => Drive(x0, y0));
        }
    }

    private static void Drive(int x0, int y0)
    {
        string button = $"{x0 + 270} {y0 + 840}";
        try
        {
            Xdotool($"mousemove {button} click 1");
            Thread.Sleep(250);
            Xdotool($"mousemove {button} mousedown 1 sleep 0.002 mouseup 1");
            Thread.Sleep(250);
            Xdotool($"mousemove {button} click --repeat 2 --delay 1 1");
            Thread.Sleep(250);
            // getmouselocation asks the server, which sends what xdotool has buffered before the pause.
            Xdotool($"mousemove {x0 + 100} {y0 + 300} mousedown 1 getmouselocation sleep 0.004 mousemove {x0 + 200} {y0 + 300} getmouselocation sleep 0.004 mouseup 1");
            Thread.Sleep(250);
        }
        catch (Exception e)
        {
            Failure = e.Message;
        }
        Finished = true;
    }

    private static void Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args.Split(' '))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        output.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"xdotool {args}: exit {p.ExitCode} {err}"));
        }
    }
}
