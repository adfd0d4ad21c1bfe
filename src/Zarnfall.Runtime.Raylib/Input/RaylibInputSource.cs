using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Mouse, touch and keyboard of the raylib window. The mouse is the primary pointer; a touch, when the
/// platform reports one, takes over while it lasts. The window host samples the devices several times a
/// frame (<see cref="Sample"/>) and this source latches what happened in between, so a key tap or a
/// mouse press shorter than a frame is still seen once; a press and release that reach the window
/// library in one poll (it keeps only the button's state) are taken from the X server's own events
/// where X11 and XInput2 exist. Only the windowed host creates it.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, ITextInputSource, IDisposable
{
    private static readonly KeyboardKey[] Map = BuildMap();

    private readonly bool[] _down = new bool[Map.Length];
    private readonly bool[] _pressed = new bool[Map.Length];
    private readonly bool[] _released = new bool[Map.Length];
    private readonly bool[] _pressedSince = new bool[Map.Length];
    private readonly bool[] _releasedSince = new bool[Map.Length];
    private readonly PointerLatch _mouse = new();
    private readonly string _title;
    private XPointerEvents? _raw;
    private bool _rawTried;
    private Vector2 _rawAt = new(float.NaN, float.NaN);
    private float _wheelSince;
    private readonly EdgeTwins _twins = new();
    private Vector2 _sampledAt = new(float.NaN, float.NaN);
    private bool _sampledDown;
    private bool _touching;

    /// <param name="title">The window's title, by which its X window is found.</param>
    public RaylibInputSource(string title)
    {
        _title = title;
    }

    /// <summary>How mouse presses are read on this machine (for logs and tests); empty until the window's first frame.</summary>
    public string RawEventsNote { get; private set; } = "";

    /// <summary>True when presses come from the X server's own events.</summary>
    public bool ReadsDeviceEvents => _raw is not null;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public string TypedText { get; private set; } = "";

    // Characters typed since the last frame: the window library keeps them only until its next poll.
    private readonly System.Text.StringBuilder _typedSince = new();

    public bool IsKeyDown(Key key) => _down[(int)key];

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    private static readonly Raylib_cs.GamepadButton[] PadMap =
    {
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight, Raylib_cs.GamepadButton.RightFaceLeft,
        Raylib_cs.GamepadButton.RightFaceUp, Raylib_cs.GamepadButton.MiddleRight, Raylib_cs.GamepadButton.MiddleLeft,
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown, Raylib_cs.GamepadButton.LeftFaceLeft,
        Raylib_cs.GamepadButton.LeftFaceRight,
    };

    private readonly bool[] _padDown = new bool[PadMap.Length];
    private readonly bool[] _padPressed = new bool[PadMap.Length];

    public Vector2 GamepadStick { get; private set; }

    public bool IsGamepadButtonDown(Zarnfall.Runtime.Input.GamepadButton button) => _padDown[(int)button];

    public bool WasGamepadButtonPressed(Zarnfall.Runtime.Input.GamepadButton button) => _padPressed[(int)button];

    /// <summary>The first controller through the window library: a press counts in the frame it is first seen down.</summary>
    private void PollGamepad()
    {
        if (!IsGamepadAvailable(0))
        {
            GamepadStick = Vector2.Zero;
            Array.Clear(_padDown);
            Array.Clear(_padPressed);
            return;
        }
        // The window library's y axis points down; the game's points up. Held to the stick's travel, which a replay checks.
        GamepadStick = Vector2.Clamp(new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY)), -Vector2.One, Vector2.One);
        for (int i = 0; i < PadMap.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(0, PadMap[i]);
            _padPressed[i] = down && !_padDown[i];
            _padDown[i] = down;
        }
    }

    public bool WasKeyReleased(Key key) => _released[(int)key];

    /// <summary>Reads what the devices delivered; true while pointer presses or moves wait for a frame.</summary>
    public bool HasPendingPointer()
    {
        Sample();
        return _mouse.Pending;
    }

    /// <summary>
    /// Reads the devices as the window library last polled them and keeps every change since the last
    /// frame. The host calls it after each poll between frames; <see cref="Poll"/> calls it once more.
    /// </summary>
    public void Sample()
    {
        var mouse = GetMousePosition();
        ReadDeviceEvents(mouse);
        bool down = IsMouseButtonDown(MouseButton.Left);
        if (mouse != _sampledAt)
        {
            _sampledAt = mouse;
            _mouse.Move(mouse);
        }
        if (down != _sampledDown)
        {
            _sampledDown = down;
            if (_twins.Admit(down ? PointerEventKind.Press : PointerEventKind.Release, fromDevice: false))
            {
                Edge(down, mouse);
            }
        }
        _wheelSince += GetMouseWheelMove();
        for (int i = 1; i < Map.Length; i++)
        {
            var k = Map[i];
            _pressedSince[i] |= IsKeyPressed(k);
            _releasedSince[i] |= IsKeyReleased(k);
        }
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                _typedSince.Append(char.ConvertFromUtf32(c));
            }
        }
        // A press and release inside one poll is missed by IsKeyPressed but stays in the key queue.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            int i = Array.IndexOf(Map, (KeyboardKey)code);
            if (i > 0)
            {
                _pressedSince[i] = true;
            }
        }
    }

    public void Poll()
    {
        Sample();
        HasFocus = IsWindowFocused() && !IsWindowMinimized();
        PollPointer();
        PollGamepad();
        Wheel = _wheelSince;
        _wheelSince = 0;
        // Most frames nothing was typed, and then nothing is allocated.
        TypedText = _typedSince.Length == 0 ? "" : _typedSince.ToString();
        _typedSince.Clear();
        for (int i = 1; i < Map.Length; i++)
        {
            _down[i] = Raylib.IsKeyDown(Map[i]);
            _pressed[i] = _pressedSince[i];
            _released[i] = _releasedSince[i];
            _pressedSince[i] = false;
            _releasedSince[i] = false;
        }
    }

    public void Dispose() => _raw?.Dispose();

    private void ReadDeviceEvents(Vector2 mouse)
    {
        if (!_rawTried)
        {
            // The window exists by the first sample.
            _rawTried = true;
            _raw = XPointerEvents.TryOpen(_title, out string why);
            RawEventsNote = _raw is null ? $"mouse buttons sampled about once a millisecond ({why})"
                : _raw.HasMotion ? "mouse buttons and motion from X input events" : "mouse buttons from X input events";
            Logging.Log.Info($"Input: {RawEventsNote}.");
        }
        if (_raw is null)
        {
            return;
        }
        int w = GetScreenWidth(), h = GetScreenHeight();
        while (_raw.TryRead(out var kind, out int x, out int y))
        {
            if (kind == PointerEventKind.Move)
            {
                _rawAt = new Vector2(x, y);
                _mouse.Move(_rawAt);
                continue;
            }
            // A press is where the last motion went. While the button is held the window library has the
            // pointer to itself (the implicit grab), so a release is where it last saw the pointer.
            var at = kind == PointerEventKind.Press && _raw.HasMotion && !float.IsNaN(_rawAt.X) ? _rawAt : mouse;
            // Raw events are the whole screen's: only presses on this window count; a release counts
            // anywhere, so a drag that leaves the window still ends.
            bool inside = at.X >= 0 && at.Y >= 0 && at.X < w && at.Y < h && IsCursorOnScreen();
            if ((kind == PointerEventKind.Release || inside) && _twins.Admit(kind, fromDevice: true))
            {
                Edge(kind == PointerEventKind.Press, at);
            }
        }
    }

    private void Edge(bool press, Vector2 at)
    {
        if (press)
        {
            _mouse.Press(at);
        }
        else
        {
            _mouse.Release(at);
        }
    }

    /// <summary>
    /// The same press can reach this source twice, from the X server's events and from sampling the
    /// window library's state, in either order (the two connections read at their own pace). An edge
    /// from one route that the other route reported within a moment is that same edge again.
    /// </summary>
    private sealed class EdgeTwins
    {
        private const long WindowMs = 60;
        private readonly int[] _unmatched = new int[6];
        private readonly long[] _at = new long[6];

        public bool Admit(PointerEventKind kind, bool fromDevice)
        {
            long now = Environment.TickCount64;
            int mine = (int)kind * 2 + (fromDevice ? 1 : 0);
            int other = (int)kind * 2 + (fromDevice ? 0 : 1);
            if (_unmatched[other] > 0 && now - _at[other] <= WindowMs)
            {
                _unmatched[other]--;
                return false;
            }
            _unmatched[other] = 0;
            _unmatched[mine] = now - _at[mine] <= WindowMs ? _unmatched[mine] + 1 : 1;
            _at[mine] = now;
            return true;
        }
    }

    private void PollPointer()
    {
        bool touch = GetTouchPointCount() > 0;
        if (touch || _touching)
        {
            bool wasDown = PointerHeld;
            PointerHeld = touch;
            PointerPressed = touch && !wasDown;
            PointerReleased = !touch && wasDown;
            if (touch)
            {
                PointerPosition = GetTouchPosition(0);
            }
            _touching = touch;
            _mouse.Clear();
            return;
        }
        _mouse.NextFrame();
        PointerPosition = _mouse.Position;
        PointerPressed = _mouse.Pressed;
        PointerReleased = _mouse.Released;
        PointerHeld = _mouse.Held;
    }

    private static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[(int)Key.RightAlt + 1];
        for (int i = 0; i < 26; i++)
        {
            map[(int)Key.A + i] = KeyboardKey.A + i;
        }
        for (int i = 0; i < 10; i++)
        {
            map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        }
        for (int i = 0; i < 12; i++)
        {
            map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        }
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }
}
