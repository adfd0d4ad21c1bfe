using Zarnfall.Fx;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Menus;

/// <summary>
/// A shop panel holds the keys while it shows, so Esc closes it instead of reaching the screen behind
/// (a message over it takes them first).
/// </summary>
public sealed class PanelEscape : Behaviour
{
    protected override void Update()
    {
        if (Screen_Global.inst?.messageBox is { IsOpen: true })
        {
            return;
        }
        Input.CaptureKeys(this);
        if (Input.GetKeyDown(Key.Escape, this))
        {
            UIPanel.Hide(GameObject);
        }
    }

    protected override void OnDisable() => Input.ReleaseKeys(this);
}
