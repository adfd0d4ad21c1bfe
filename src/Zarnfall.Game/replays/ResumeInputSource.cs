using System.Numerics;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Replays;

/// <summary>
/// The input of a game being restored: while the restore runs, the recorded frames (set by the restore
/// before each poll); then the live source. The live source is polled all along, so what is pressed
/// during the restore is dropped and a scripted player keeps step with the game it plays. At the hand-over,
/// a pointer or key held in the last recorded frame and not held live is reported released once.
/// </summary>
public sealed class ResumeInputSource(IInputSource live) : IInputSource, ITextInputSource
{
    private ReplayFrame _recorded = new() { HasFocus = true, TypedText = "" };
    private ReplayFrame _last = new() { HasFocus = true, TypedText = "" };
    private bool _live;
    private bool _handOver;

    public IInputSource LiveSource { get; } = live;

    /// <summary>Called at each poll before the frame is taken, so the restore can set the recorded frame just in time.</summary>
    public Action? BeforePoll { get; set; }

    public bool IsLive => _live;

    /// <summary>The frame the next poll reports while restoring.</summary>
    public void Set(in ReplayFrame frame) => _recorded = frame;

    /// <summary>From the next poll on the live source's input counts.</summary>
    public void GoLive()
    {
        _live = true;
        _handOver = true;
    }

    public void Poll()
    {
        BeforePoll?.Invoke();
        LiveSource.Poll();
        if (_live)
        {
            if (_handOver)
            {
                _handOver = false;
                _releaseOnce = _last;
            }
            else
            {
                _releaseOnce = default;
            }
            return;
        }
        _last = _recorded;
    }

    // The last recorded frame, kept for one frame after the hand-over to release what it held.
    private ReplayFrame _releaseOnce;

    public Vector2 PointerPosition => _live ? (HeldOver && !LiveSource.PointerHeld ? _releaseOnce.Pointer : LiveSource.PointerPosition) : _last.Pointer;

    public bool PointerPressed => _live ? LiveSource.PointerPressed : _last.PointerPressed;

    public bool PointerHeld => _live ? LiveSource.PointerHeld : _last.PointerHeld;

    public bool PointerReleased => _live ? LiveSource.PointerReleased || (HeldOver && !LiveSource.PointerHeld) : _last.PointerReleased;

    public float Wheel => _live ? LiveSource.Wheel : _last.Wheel;

    public bool HasFocus => _live ? LiveSource.HasFocus : _last.HasFocus;

    public string TypedText => _live ? (LiveSource as ITextInputSource)?.TypedText ?? "" : _last.TypedText ?? "";

    public bool IsKeyDown(Key key) => _live ? LiveSource.IsKeyDown(key) : _last.KeysDown.Has((int)key);

    public bool WasKeyPressed(Key key) => _live ? LiveSource.WasKeyPressed(key) : _last.KeysPressed.Has((int)key);

    public bool WasKeyReleased(Key key)
        => _live ? LiveSource.WasKeyReleased(key) || (_releaseOnce.KeysDown.Has((int)key) && !LiveSource.IsKeyDown(key)) : _last.KeysReleased.Has((int)key);

    private bool HeldOver => _releaseOnce.PointerHeld;

    // The controller has no releases the game reads, so the hand-over needs nothing for it: the live stick and buttons count at once.
    public Vector2 GamepadStick => _live ? LiveSource.GamepadStick : _last.Stick;

    public bool IsGamepadButtonDown(GamepadButton button) => _live ? LiveSource.IsGamepadButtonDown(button) : _last.IsPadDown(button);

    public bool WasGamepadButtonPressed(GamepadButton button) => _live ? LiveSource.WasGamepadButtonPressed(button) : _last.WasPadPressed(button);
}
