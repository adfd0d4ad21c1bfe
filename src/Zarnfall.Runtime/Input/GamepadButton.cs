namespace Zarnfall.Runtime.Input;

/// <summary>Buttons of the first game controller, by where they sit (the face buttons' letters differ by maker).</summary>
public enum GamepadButton
{
    /// <summary>The lower face button.</summary>
    South,
    East,
    West,
    North,
    Start,
    Back,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
