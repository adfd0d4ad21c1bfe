using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>A control of the settings panel: shows its setting's saved value whenever it comes into view.</summary>
public abstract class SettingControl : Behaviour
{
    public abstract void Refresh();

    protected override void OnEnable() => Refresh();
}

/// <summary>
/// A percent slider: press or drag along its track to set the value, or focus it and press Left / Right,
/// in the setting's steps; the value is saved and applied as it changes.
/// </summary>
public sealed class SettingSlider : SettingControl, IUIPointerHandler, IUINavigable
{
    public (int Min, int Max, int Step) range = (0, 100, 5);
    public Func<int> read = () => 0;
    public Action<int> write = _ => { };
    public UIImage? fill;
    public UIText? valueText;
    public RectLayout? track;

    private bool _dragging;
    private readonly Vector3[] _corners = new Vector3[4];

    public int Value => read();

    /// <summary>Sets the value (clamped and stepped) and shows it.</summary>
    public void Set(int value)
    {
        int v = Math.Clamp(value, range.Min, range.Max);
        if (v != read())
        {
            write(v);
        }
        Refresh();
    }

    /// <summary>One step up (positive) or down.</summary>
    public void Nudge(int notches) => Set(PlayerSettings.Step(read(), range, notches));

    public override void Refresh()
    {
        int v = read();
        if (fill is not null)
        {
            fill.FillAmount = range.Max > range.Min ? (v - range.Min) / (float)(range.Max - range.Min) : 1f;
        }
        if (valueText is not null)
        {
            valueText.Text = v + " %";
        }
    }

    bool IUINavigable.CanFocus => IsActiveAndEnabled;

    void IUINavigable.Submit()
    {
    }

    bool IUINavigable.Adjust(int direction)
    {
        Nudge(direction);
        return true;
    }

    void IUIPointerHandler.OnUIPointerDown(PointerEventData e)
    {
        _dragging = true;
        Follow();
    }

    void IUIPointerHandler.OnUIPointerUp(PointerEventData e) => _dragging = false;

    protected override void Update()
    {
        if (!_dragging)
        {
            return;
        }
        if (!Input.PointerHeld)
        {
            _dragging = false;
            return;
        }
        Follow();
    }

    private void Follow()
    {
        var t = track;
        if (t is null)
        {
            return;
        }
        t.GetScreenCorners(_corners);
        float left = _corners[0].X, right = _corners[2].X;
        if (right <= left)
        {
            return;
        }
        float k = Math.Clamp((Input.PointerPosition.X - left) / (right - left), 0f, 1f);
        float raw = range.Min + k * (range.Max - range.Min);
        int stepped = range.Min + (int)MathF.Round((raw - range.Min) / range.Step) * range.Step;
        Set(stepped);
    }

    protected override void OnDisable() => _dragging = false;
}

/// <summary>A choice among a few named options, stepped with its two arrow buttons, or focused and stepped with Left / Right (Enter steps on).</summary>
public sealed class SettingChoice : SettingControl, IUINavigable
{
    public string[] options = Array.Empty<string>();
    public Func<int> read = () => 0;
    public Action<int> write = _ => { };
    public UIText? valueText;

    bool IUINavigable.CanFocus => IsActiveAndEnabled && options.Length > 0;

    void IUINavigable.Submit() => Nudge(1);

    bool IUINavigable.Adjust(int direction)
    {
        Nudge(direction);
        return true;
    }

    public void Nudge(int step)
    {
        if (options.Length == 0)
        {
            return;
        }
        int n = options.Length;
        write(((read() + step) % n + n) % n);
        Refresh();
    }

    public override void Refresh()
    {
        int i = read();
        if (valueText is not null && i >= 0 && i < options.Length)
        {
            valueText.Text = options[i];
        }
    }
}

/// <summary>An on/off setting behind a switch.</summary>
public sealed class SettingSwitch : SettingControl
{
    public Func<bool> read = () => false;
    public Action<bool> write = _ => { };
    public UIToggle? toggle;
    public UIText? stateText;

    /// <summary>Wires the switch: a flip saves and applies the setting.</summary>
    public void Bind(UIToggle t)
    {
        toggle = t;
        t.OnValueChanged.AddListener(on =>
        {
            write(on);
            Refresh();
        });
        Refresh();
    }

    public override void Refresh()
    {
        bool on = read();
        toggle?.SetIsOnWithoutNotify(on);
        if (stateText is not null)
        {
            stateText.Text = on ? "On" : "Off";
        }
    }
}

/// <summary>
/// Shows the key of one action; a click listens for the next key (the panel's keys go to it alone),
/// which takes the action; Esc stops listening and keeps the old key.
/// </summary>
public sealed class KeyBindButton : SettingControl
{
    public const string Listening = "Press a key";

    public KeyAction action;
    public UIText? keyText;

    /// <summary>Every key button of the panel, refreshed together: a key taken from another action shows there at once.</summary>
    public KeyBindButton[] siblings = Array.Empty<KeyBindButton>();

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public bool IsListening { get; private set; }

    public void Listen()
    {
        foreach (var s in siblings)
        {
            s.Stop();
        }
        IsListening = true;
        Input.CaptureKeys(this);
        Refresh();
    }

    protected override void Update()
    {
        if (!IsListening)
        {
            return;
        }
        if (Input.GetKeyDown(Key.Escape, this))
        {
            Stop();
            return;
        }
        foreach (var k in AllKeys)
        {
            if (PlayerSettings.Bindable(k) && Input.GetKeyDown(k, this))
            {
                PlayerSettings.Bind(action, k);
                Stop();
                foreach (var s in siblings)
                {
                    s.Refresh();
                }
                return;
            }
        }
    }

    private void Stop()
    {
        if (IsListening)
        {
            IsListening = false;
            Input.ReleaseKeys(this);
            Refresh();
        }
    }

    public override void Refresh()
    {
        if (keyText is not null)
        {
            keyText.Text = IsListening ? Listening : KeyName(PlayerSettings.KeyFor(action));
        }
    }

    protected override void OnDisable() => Stop();

    /// <summary>A key as the player reads it.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        _ => k.ToString(),
    };
}
