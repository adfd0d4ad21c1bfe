using Zarnfall.Fx;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Play;

/// <summary>
/// The in-game pause menu: opens over a running game (never over a game-over panel), resumes, restarts
/// or leaves. Opening twice keeps one menu; every way out resumes time before the next scene loads.
/// The panel slides in and out through its <see cref="UIPanel"/> (a bare panel switches at once); the
/// game resumes as the panel starts to slide out.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The menu's panel, shown while the game is paused by the player.</summary>
    public GameObject? panel;

    public GamePlayManager? gpManager;

    private bool _leaving;

    /// <summary>Shown and not sliding out.</summary>
    public bool IsOpen => UIPanel.IsOpen(panel);

    private GamePlayManager? Gpm => gpManager;

    /// <summary>Opens the menu and pauses; ignored while a game-over panel waits or the game is being left.</summary>
    public void Open()
    {
        var gpm = Gpm;
        if (_leaving || gpm is null || gpm.IsGameOverShown)
        {
            return;
        }
        UIPanel.Show(panel);
        gpm.PauseGame(true);
    }

    /// <summary>Closes the menu and resumes (running the revive sweep when one is pending).</summary>
    public void Resume()
    {
        if (_leaving || !IsOpen)
        {
            return;
        }
        UIPanel.Hide(panel);
        Gpm?.PauseGame(false);
    }

    /// <summary>Esc / P: opens the menu over a running game, resumes from an open one.</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Leaves the game for the menu scene.</summary>
    public void Leave() => LeaveTo(restart: false);

    /// <summary>Leaves the game and starts a new one.</summary>
    public void Restart() => LeaveTo(restart: true);

    private void LeaveTo(bool restart)
    {
        var gpm = Gpm;
        if (_leaving || gpm is null)
        {
            return;
        }
        _leaving = true;
        gpm.OnGameLeft();
        gpm.PauseGame(false);
        if (restart)
        {
            gpm.OnGame_Restart();
        }
        else
        {
            gpm.OnGame_Exit();
        }
    }
}
