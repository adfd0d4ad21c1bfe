using Zarnfall.Runtime.Objects;

namespace Zarnfall.Play;

/// <summary>The game-over panel's buttons: revive by video or payment, or end the game for a new one or the menu.</summary>
public sealed class GameOverMenu : Behaviour
{
    public GamePlayManager? gpManager;

    private bool _ending;

    private GamePlayManager? Gpm => gpManager;

    public void ReviveByVideo() => Gpm?.Revive_Game(0);

    public void ReviveByPayment() => Gpm?.Revive_Game(1);

    /// <summary>Ends the game and plays again.</summary>
    public void PlayAgain() => End(restart: true);

    /// <summary>Ends the game and goes back to the menu.</summary>
    public void ToMenu() => End(restart: false);

    private void End(bool restart)
    {
        var gpm = Gpm;
        if (_ending || gpm is null || !gpm.IsGameOverShown)
        {
            return;
        }
        _ending = true;
        gpm.OnGameEnds();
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
