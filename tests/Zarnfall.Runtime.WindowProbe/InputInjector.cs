using Raylib_cs;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;
using InputFacade = Zarnfall.Runtime.Input.Input;

namespace Zarnfall.Runtime.WindowProbe;

/// <summary>
/// Feeds raylib's own event injection: a click on the demo button, then a tap of P. Events are posted to
/// run at the very start of the next frame, before the input source polls.
/// </summary>
public sealed class InputInjector : Behaviour
{
    // raylib's automation event types (not exposed as an enum by the binding).
    private const uint KeyUp = 1, KeyDown = 2, MouseUp = 5, MouseDown = 6, MousePosition = 7;

    public static int KeyPresses { get; private set; }

    public static int PointerDowns { get; private set; }

    protected override void Update()
    {
        if (InputFacade.GetKeyDown(Key.P))
        {
            KeyPresses++;
        }
        if (InputFacade.PointerDown)
        {
            PointerDowns++;
        }
        switch (Time.FrameCount)
        {
            case 3:
                Post(MousePosition, 270, 840);
                break;
            case 4:
                Post(MouseDown, 0, 0);
                break;
            case 7:
                Post(MouseUp, 0, 0);
                break;
            case 9:
                Post(KeyDown, (int)KeyboardKey.P, 0);
                break;
            case 11:
                Post(KeyUp, (int)KeyboardKey.P, 0);
                break;
        }
    }

    private static void Post(uint type, int a, int b) => Application.Post(() => Inject(type, a, b));

    private static unsafe void Inject(uint type, int a, int b)
    {
        var e = new AutomationEvent { Type = type };
        e.Params[0] = a;
        e.Params[1] = b;
        Raylib.PlayAutomationEvent(e);
    }
}
