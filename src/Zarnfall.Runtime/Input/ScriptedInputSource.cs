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
    // Steps are plain records in two queues, not closures: a bot writing gestures every few frames
    // allocates nothing once the queues have grown to its longest gesture.
    private readonly Queue<ScriptAction> _actions = new();
    private int[] _stepSizes = new int[16];
    private int _stepHead;
    private int _stepCount;
    private bool _open;
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];

    private enum ActionKind : byte
    {
        Stick,
        PadDown,
        PadUp,
        MoveTo,
        Press,
        Release,
        Scroll,
        KeyDown,
        KeyUp,
        Type,
        Focus,
    }

    private readonly record struct ScriptAction(ActionKind Kind, Vector2 Point = default, int Code = 0, string? Text = null);

    private const int KeyCount = (int)Key.RightAlt + 1;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public string TypedText { get; private set; } = "";

    /// <summary>Steps written but not yet played.</summary>
    public int PendingFrames => _stepCount;

    public bool IsKeyDown(Key key) => _down[(int)key];

    private readonly bool[] _padDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _padPressed = new bool[Enum.GetValues<GamepadButton>().Length];

    public Vector2 GamepadStick { get; private set; }

    public bool IsGamepadButtonDown(GamepadButton button) => _padDown[(int)button];

    public bool WasGamepadButtonPressed(GamepadButton button) => _padPressed[(int)button];

    /// <summary>Holds the left stick at <paramref name="stick"/> (each axis held to -1..1, as a device's) from the next frame on.</summary>
    public ScriptedInputSource Stick(Vector2 stick) => Add(new(ActionKind.Stick, Vector2.Clamp(stick, -Vector2.One, Vector2.One)));

    /// <summary>Presses a controller button this frame and releases it the next.</summary>
    public ScriptedInputSource TapGamepad(GamepadButton button)
        => Add(new(ActionKind.PadDown, Code: (int)button)).NextFrame().Add(new(ActionKind.PadUp, Code: (int)button)).NextFrame();

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public bool WasKeyReleased(Key key) => _released[(int)key];

    /// <summary>Moves the pointer (window pixels, y down).</summary>
    public ScriptedInputSource MoveTo(Vector2 windowPosition) => Add(new(ActionKind.MoveTo, windowPosition));

    /// <summary>Puts the pointer down, optionally moving it there first.</summary>
    public ScriptedInputSource Press(Vector2? windowPosition = null)
    {
        if (windowPosition is Vector2 p)
        {
            MoveTo(p);
        }
        return Add(new(ActionKind.Press));
    }

    public ScriptedInputSource Release() => Add(new(ActionKind.Release));

    public ScriptedInputSource Scroll(float notches) => Add(new(ActionKind.Scroll, new Vector2(notches, 0f)));

    public ScriptedInputSource KeyDown(Key key) => Add(new(ActionKind.KeyDown, Code: (int)key));

    public ScriptedInputSource KeyUp(Key key) => Add(new(ActionKind.KeyUp, Code: (int)key));

    /// <summary>Types <paramref name="text"/> in this step, as a keyboard would within one frame.</summary>
    public ScriptedInputSource Type(string text) => Add(new(ActionKind.Type, Text: text));

    public ScriptedInputSource SetFocus(bool focused) => Add(new(ActionKind.Focus, Code: focused ? 1 : 0));

    /// <summary>Ends the step being written (or adds an empty frame); what follows plays one frame later.</summary>
    public ScriptedInputSource NextFrame()
    {
        if (!_open)
        {
            PushStep();
        }
        _open = false;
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
        _actions.Clear();
        _stepHead = 0;
        _stepCount = 0;
        _open = false;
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
        if (_stepCount == 0)
        {
            return;
        }
        int size = _stepSizes[_stepHead];
        _stepHead = (_stepHead + 1) % _stepSizes.Length;
        _stepCount--;
        if (_stepCount == 0)
        {
            // The step being written was the last one and has just been played.
            _open = false;
        }
        for (int i = 0; i < size; i++)
        {
            Apply(_actions.Dequeue());
        }
    }

    private void Apply(in ScriptAction a)
    {
        switch (a.Kind)
        {
            case ActionKind.Stick:
                GamepadStick = a.Point;
                break;
            case ActionKind.PadDown:
                _padDown[a.Code] = true;
                _padPressed[a.Code] = true;
                break;
            case ActionKind.PadUp:
                _padDown[a.Code] = false;
                break;
            case ActionKind.MoveTo:
                PointerPosition = a.Point;
                break;
            case ActionKind.Press:
                if (!PointerHeld)
                {
                    PointerHeld = true;
                    PointerPressed = true;
                }
                break;
            case ActionKind.Release:
                if (PointerHeld)
                {
                    PointerHeld = false;
                    PointerReleased = true;
                }
                break;
            case ActionKind.Scroll:
                Wheel += a.Point.X;
                break;
            case ActionKind.KeyDown:
                if (!_down[a.Code])
                {
                    _down[a.Code] = true;
                    _pressed[a.Code] = true;
                }
                break;
            case ActionKind.KeyUp:
                if (_down[a.Code])
                {
                    _down[a.Code] = false;
                    _released[a.Code] = true;
                }
                break;
            case ActionKind.Type:
                TypedText += a.Text;
                break;
            case ActionKind.Focus:
                HasFocus = a.Code != 0;
                break;
        }
    }

    private ScriptedInputSource Add(ScriptAction action)
    {
        if (!_open)
        {
            PushStep();
            _open = true;
        }
        _actions.Enqueue(action);
        _stepSizes[(_stepHead + _stepCount - 1) % _stepSizes.Length]++;
        return this;
    }

    private void PushStep()
    {
        if (_stepCount == _stepSizes.Length)
        {
            var grown = new int[_stepSizes.Length * 2];
            for (int i = 0; i < _stepCount; i++)
            {
                grown[i] = _stepSizes[(_stepHead + i) % _stepSizes.Length];
            }
            _stepSizes = grown;
            _stepHead = 0;
        }
        _stepSizes[(_stepHead + _stepCount) % _stepSizes.Length] = 0;
        _stepCount++;
    }
}
