using System.Numerics;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Replays;

/// <summary>Plays a replay's input back: each poll reports the frame set with <see cref="Set"/>, as the recording game read it.</summary>
public sealed class ReplayInputSource : IInputSource, ITextInputSource
{
    private ReplayFrame _frame = new() { HasFocus = true, TypedText = "" };

    /// <summary>The frame the next poll reports.</summary>
    public void Set(in ReplayFrame frame) => _next = frame;

    private ReplayFrame _next = new() { HasFocus = true, TypedText = "" };

    /// <summary>Called at each poll before the frame is taken, so whoever plays the replay can set it just in time.</summary>
    public Action? BeforePoll { get; set; }

    public void Poll()
    {
        BeforePoll?.Invoke();
        _frame = _next;
    }

    public Vector2 PointerPosition => _frame.Pointer;
    public bool PointerPressed => _frame.PointerPressed;
    public bool PointerHeld => _frame.PointerHeld;
    public bool PointerReleased => _frame.PointerReleased;
    public float Wheel => _frame.Wheel;
    public bool HasFocus => _frame.HasFocus;
    public string TypedText => _frame.TypedText ?? "";

    public bool IsKeyDown(Key key) => _frame.KeysDown.Has((int)key);

    public bool WasKeyPressed(Key key) => _frame.KeysPressed.Has((int)key);

    public bool WasKeyReleased(Key key) => _frame.KeysReleased.Has((int)key);

    public Vector2 GamepadStick => _frame.Stick;

    public bool IsGamepadButtonDown(GamepadButton button) => _frame.IsPadDown(button);

    public bool WasGamepadButtonPressed(GamepadButton button) => _frame.WasPadPressed(button);
}
