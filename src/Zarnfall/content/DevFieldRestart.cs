using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Content;

/// <summary>
/// Development view of the game scene while it has no cannon: once the field has reached the
/// game-over line, waits a few real seconds so the end can be seen, then starts the field again.
/// </summary>
public sealed class DevFieldRestart : Behaviour
{
    /// <summary>Real seconds between the game over and the restart.</summary>
    public float restartAfter = 3f;

    private float _waited;

    protected override void Update()
    {
        var tm = TileManager.inst;
        var gp = GamePlayManager.inst;
        if (tm is null || gp is null || !tm.isGameOver || !tm.gameOverShown)
        {
            _waited = 0f;
            return;
        }
        _waited += Time.UnscaledDeltaTime;
        if (_waited >= restartAfter)
        {
            _waited = 0f;
            gp.PauseGame(false);
            gp.OnGame_Restart();
        }
    }
}
