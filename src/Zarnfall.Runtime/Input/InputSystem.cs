using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Polls the input source at the start of each frame, turns window pixels into screen and world
/// positions, reports focus changes to the application, and dispatches pointer events before Update
/// (UI first, then colliders in the world). Headless contexts get a <see cref="ScriptedInputSource"/>.
/// </summary>
public sealed class InputSystem : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Input;

    private readonly RuntimeContext _ctx;
    private readonly PointerDispatcher _dispatcher;
    private bool _lastFocus = true;
    private bool _polled;

    public InputSystem(RuntimeContext ctx, IInputSource source)
    {
        _ctx = ctx;
        Source = source;
        _dispatcher = new PointerDispatcher(ctx, this);
    }

    /// <summary>The input system of a context, created on first use (scripted input when none was set up).</summary>
    public static InputSystem Of(RuntimeContext ctx) => ctx.GetOrAddSystem(static c => new InputSystem(c, new ScriptedInputSource()));

    /// <summary>The scripted source of a context (tests, autoplay); null when the real window drives input.</summary>
    public static ScriptedInputSource? Scripted(RuntimeContext ctx) => Of(ctx).Source as ScriptedInputSource;

    internal static InputSystem Current => Of(RuntimeContext.Current);

    public IInputSource Source { get; }

    /// <summary>Pointer in screen pixels (view, y up) this frame.</summary>
    public Vector2 PointerScreen { get; private set; }

    /// <summary>Pointer movement since the previous frame, screen pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>True when the last press landed on a UI element (it then never reaches the world).</summary>
    public bool PointerOverUI => _dispatcher.PressedOnUI;

    internal PointerDispatcher Dispatcher => _dispatcher;

    /// <summary>The modal that holds the keys, see <see cref="Input.CaptureKeys"/>.</summary>
    internal Objects.Object? KeyOwner { get; set; }

    internal bool KeysCaptured => KeyOwner is { IsAlive: true };

    private readonly bool[] _usedKeys = new bool[(int)Key.RightAlt + 1];
    private readonly bool[] _usedButtons = new bool[(int)GamepadButton.DpadRight + 1];

    /// <summary>Marks a key press as taken this frame: nobody else reads it as pressed (the UI's navigation acted on it).</summary>
    internal void Use(Key key) => _usedKeys[(int)key] = true;

    internal void Use(GamepadButton button) => _usedButtons[(int)button] = true;

    internal bool WasPressed(Key key) => !_usedKeys[(int)key] && Source.WasKeyPressed(key);

    internal bool WasPressed(GamepadButton button) => !_usedButtons[(int)button] && Source.WasGamepadButtonPressed(button);

    void IRuntimeSystem.BeginFrame()
    {
        Array.Clear(_usedKeys);
        Array.Clear(_usedButtons);
        Source.Poll();
        var view = RenderSystem.Of(_ctx).View;
        var screen = view.WindowToScreen(Source.PointerPosition);
        PointerDelta = _polled ? screen - PointerScreen : Vector2.Zero;
        PointerScreen = screen;
        _polled = true;
        bool focus = Source.HasFocus;
        if (focus != _lastFocus)
        {
            _lastFocus = focus;
            _ctx.App.SetFocus(focus);
        }
    }

    void IRuntimeSystem.PreUpdate() => _dispatcher.Dispatch();

    void IRuntimeSystem.SceneUnloaded() => _dispatcher.Reset();
}
