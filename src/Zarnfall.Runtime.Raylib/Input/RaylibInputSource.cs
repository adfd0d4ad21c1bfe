using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Mouse, touch and keyboard of the raylib window. The mouse is the primary pointer; a touch, when the
/// platform reports one, takes over while it lasts. Key taps shorter than a frame are caught from the
/// key queue. Only the windowed host creates it.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, ITextInputSource
{
    private static readonly KeyboardKey[] Map = BuildMap();

    private readonly bool[] _down = new bool[Map.Length];
    private readonly bool[] _pressed = new bool[Map.Length];
    private readonly bool[] _released = new bool[Map.Length];
    private bool _touching;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public string TypedText { get; private set; } = "";

    public bool IsKeyDown(Key key) => _down[(int)key];

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public bool WasKeyReleased(Key key) => _released[(int)key];

    public void Poll()
    {
        HasFocus = IsWindowFocused() && !IsWindowMinimized();
        PollPointer();
        Wheel = GetMouseWheelMove();
        for (int i = 1; i < Map.Length; i++)
        {
            var k = Map[i];
            _down[i] = Raylib.IsKeyDown(k);
            _pressed[i] = IsKeyPressed(k);
            _released[i] = IsKeyReleased(k);
        }
        TypedText = ReadTyped();
        // A press and release inside one frame is missed by IsKeyPressed but stays in the key queue.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            int i = Array.IndexOf(Map, (KeyboardKey)code);
            if (i > 0)
            {
                _pressed[i] = true;
            }
        }
    }

    private readonly System.Text.StringBuilder _typed = new();

    private string ReadTyped()
    {
        int c = GetCharPressed();
        if (c == 0)
        {
            // Most frames: nothing typed, nothing allocated.
            return "";
        }
        _typed.Clear();
        for (; c != 0; c = GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }
        return _typed.ToString();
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
            return;
        }
        PointerPosition = GetMousePosition();
        PointerPressed = IsMouseButtonPressed(MouseButton.Left);
        PointerReleased = IsMouseButtonReleased(MouseButton.Left);
        PointerHeld = IsMouseButtonDown(MouseButton.Left);
    }

    private static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[(int)Key.F12 + 1];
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
        return map;
    }
}
