using System.Numerics;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Replays;

/// <summary>What one frame of a game read: its unscaled length, the window's size and the input source's state after the poll.</summary>
public struct ReplayFrame
{
    public double Step;
    public int WindowWidth;
    public int WindowHeight;
    public Vector2 Pointer;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float Wheel;
    public bool HasFocus;
    public KeySet KeysDown;
    public KeySet KeysPressed;
    public KeySet KeysReleased;
    public string TypedText;

    /// <summary>The controller's left stick as the source reported it (before the game's dead zone).</summary>
    public Vector2 Stick;

    /// <summary>Controller buttons held, one bit per <see cref="GamepadButton"/>.</summary>
    public int PadDown;

    /// <summary>Controller buttons that went down this frame, one bit per <see cref="GamepadButton"/>.</summary>
    public int PadPressed;

    /// <summary>How many controller buttons a frame holds bits for.</summary>
    public static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>The state of <paramref name="source"/> as polled this frame.</summary>
    public static ReplayFrame Read(IInputSource source, double step, int width, int height)
    {
        var f = new ReplayFrame
        {
            Step = step,
            WindowWidth = width,
            WindowHeight = height,
            Pointer = source.PointerPosition,
            PointerHeld = source.PointerHeld,
            PointerPressed = source.PointerPressed,
            PointerReleased = source.PointerReleased,
            Wheel = source.Wheel,
            HasFocus = source.HasFocus,
            TypedText = source is ITextInputSource t ? t.TypedText ?? "" : "",
        };
        f.Stick = source.GamepadStick;
        for (int b = 0; b < PadButtonCount; b++)
        {
            var button = (GamepadButton)b;
            f.PadDown |= source.IsGamepadButtonDown(button) ? 1 << b : 0;
            f.PadPressed |= source.WasGamepadButtonPressed(button) ? 1 << b : 0;
        }
        for (int k = 1; k < KeySet.Count; k++)
        {
            var key = (Key)k;
            f.KeysDown.Set(k, source.IsKeyDown(key));
            f.KeysPressed.Set(k, source.WasKeyPressed(key));
            f.KeysReleased.Set(k, source.WasKeyReleased(key));
        }
        return f;
    }

    internal readonly int Buttons => (PointerHeld ? 1 : 0) | (PointerPressed ? 2 : 0) | (PointerReleased ? 4 : 0);

    public readonly bool IsPadDown(GamepadButton button) => (PadDown & (1 << (int)button)) != 0;

    public readonly bool WasPadPressed(GamepadButton button) => (PadPressed & (1 << (int)button)) != 0;

    internal readonly int KeyState(int k) => (KeysDown.Has(k) ? 1 : 0) | (KeysPressed.Has(k) ? 2 : 0) | (KeysReleased.Has(k) ? 4 : 0);
}

/// <summary>A set of keys as two words of bits (every key the game knows fits).</summary>
public struct KeySet : IEquatable<KeySet>
{
    public const int Count = (int)Key.F12 + 1;

    private ulong _low;
    private ulong _high;

    public readonly bool Has(int k) => k < 64 ? (_low & (1UL << k)) != 0 : (_high & (1UL << (k - 64))) != 0;

    public void Set(int k, bool on)
    {
        if (k < 64)
        {
            _low = on ? _low | (1UL << k) : _low & ~(1UL << k);
        }
        else
        {
            _high = on ? _high | (1UL << (k - 64)) : _high & ~(1UL << (k - 64));
        }
    }

    public readonly bool Equals(KeySet other) => _low == other._low && _high == other._high;

    public override readonly bool Equals(object? obj) => obj is KeySet k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(_low, _high);
}
