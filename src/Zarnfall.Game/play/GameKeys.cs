using Zarnfall.Core;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Play;

/// <summary>Desktop keys of the game scene: Esc, the pause key (P) or a controller's Start pause and resume, M mutes (the window host handles F11).</summary>
public sealed class GameKeys : Behaviour
{
    public PauseMenu? pauseMenu;

    public GamePlayManager? gpManager;

    /// <summary>The pause menu's sound switch, kept in step with the M key.</summary>
    public UIToggle? soundToggle;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(PlayerSettings.KeyFor(KeyAction.Pause)) || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            pauseMenu?.Toggle();
        }
        if (Input.GetKeyDown(Key.M))
        {
            gpManager?.Sound_Toggle(PlayerSettings.Muted);
        }
        // The settings' sound switch may have changed it too.
        if (soundToggle is not null && soundToggle.IsOn == PlayerSettings.Muted)
        {
            soundToggle.SetIsOnWithoutNotify(!PlayerSettings.Muted);
        }
    }
}
