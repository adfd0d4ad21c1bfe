using System.Numerics;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Input played from a script, one step per frame. Calls add actions to the step being written;
/// <see cref="NextFrame"/> starts the next step. Each frame's poll applies one step (or nothing when
/// the script is used up), so a test can write "press, next frame, move, next frame, release". Presses and
/// releases in the same step are both reported (unlike a real device, nothing is lost).
/// </summary>
public sealed class ScriptedInputSource : IInputSource, ITextInputSource
{
    private readonly Queue<List<Action>> _steps = new();
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private List<Action>? _open;

    private const int KeyCount = (int)Key.RightAlt + 1;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public string TypedText { get; private set; } = "";

    /// <summary>Steps written but not yet played.</summary>
    public int PendingFrames => _steps.Count;

    public bool IsKeyDown(Key key) => _down[(int)key];

    private readonly bool[] _padDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _padPressed = new bool[Enum.GetValues<GamepadButton>().Length];

    public Vector2 GamepadStick { get; private set; }

    public bool IsGamepadButtonDown(GamepadButton button) => _padDown[(int)button];

    public bool WasGamepadButtonPressed(GamepadButton button) => _padPressed[(int)button];

    /// <summary>Holds the left stick at <paramref name="stick"/> (each axis held to -1..1, as a device's) from the next frame on.</summary>
    public ScriptedInputSource Stick(Vector2 stick) => Add(() => GamepadStick = Vector2.Clamp(stick, -Vector2.One, Vector2.One));

    /// <summary>Presses a controller button this frame and releases it the next.</summary>
    public ScriptedInputSource TapGamepad(GamepadButton button) => Add(() =>
    {
        _padDown[(int)button] = true;
        _padPressed[(int)button] = true;
    }).NextFrame().Add(() => _padDown[(int)button] = false).NextFrame();

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public bool WasKeyReleased(Key key) => _released[(int)key];

    /// <summary>Moves the pointer (window pixels, y down).</summary>
    public ScriptedInputSource MoveTo(Vector2 windowPosition) => Add(() => PointerPosition = windowPosition);

    /// <summary>Puts the pointer down, optionally moving it there first.</summary>
    public ScriptedInputSource Press(Vector2? windowPosition = null)
    {
        if (windowPosition is Vector2 p)
        {
            MoveTo(p);
        }
        return Add(() =>
        {
            if (!PointerHeld)
            {
                PointerHeld = true;
                PointerPressed = true;
            }
        });
    }

    public ScriptedInputSource Release() => Add(() =>
    {
        if (PointerHeld)
        {
            PointerHeld = false;
            PointerReleased = true;
        }
    });

    public ScriptedInputSource Scroll(float notches) => Add(() => Wheel += notches);

    public ScriptedInputSource KeyDown(Key key) => Add(() =>
    {
        if (!_down[(int)key])
        {
            _down[(int)key] = true;
            _pressed[(int)key] = true;
        }
    });

    public ScriptedInputSource KeyUp(Key key) => Add(() =>
    {
        if (_down[(int)key])
        {
            _down[(int)key] = false;
            _released[(int)key] = true;
        }
    });

    /// <summary>Types <paramref name="text"/> in this step, as a keyboard would within one frame.</summary>
    public ScriptedInputSource Type(string text) => Add(() => TypedText += text);

    public ScriptedInputSource SetFocus(bool focused) => Add(() => HasFocus = focused);

    /// <summary>Ends the step being written (or adds an empty frame); what follows plays one frame later.</summary>
    public ScriptedInputSource NextFrame()
    {
        if (_open is null)
        {
            _steps.Enqueue(new List<Action>());
        }
        _open = null;
        return this;
    }

    /// <summary>Press at a point on one frame and release on the next.</summary>
    public ScriptedInputSource Tap(Vector2 windowPosition) => Press(windowPosition).NextFrame().Release().NextFrame();

    public ScriptedInputSource TapKey(Key key) => KeyDown(key).NextFrame().KeyUp(key).NextFrame();

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over <paramref name="frames"/> frames, release.</summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int frames)
    {
        Press(from).NextFrame();
        for (int i = 1; i <= Math.Max(1, frames); i++)
        {
            MoveTo(Vector2.Lerp(from, to, (float)i / Math.Max(1, frames))).NextFrame();
        }
        return Release().NextFrame();
    }

    /// <summary>Drops the rest of the script.</summary>
    public void ClearScript()
    {
        _steps.Clear();
        _open = null;
    }

    public void Poll()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        TypedText = "";
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        if (_steps.Count == 0)
        {
            return;
        }
        var step = _steps.Dequeue();
        if (ReferenceEquals(step, _open))
        {
            _open = null;
        }
        foreach (var a in step)
        {
            a();
        }
    }

    private ScriptedInputSource Add(Action action)
    {
        if (_open is null)
        {
            _open = new List<Action>();
            _steps.Enqueue(_open);
        }
        _open.Add(action);
        return this;
    }
}
