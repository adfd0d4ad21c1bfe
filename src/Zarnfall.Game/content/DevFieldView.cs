using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Content;

/// <summary>
/// Development view of the game scene while it has no cannon to break tiles: widens the field's
/// health spread so every visual level shows from the start, and once the field has reached the
/// game-over line waits a few real seconds, then starts the field again.
/// </summary>
public sealed class DevFieldView : Behaviour
{
    /// <summary>Real seconds between the game over and the restart.</summary>
    public float restartAfter = 3f;

    /// <summary>Extra health spread, in base healths: up to eight more reaches the top level at the starting split.</summary>
    public float spreadInBases = 8f;

    private float _waited;

    protected override void Update()
    {
        var tm = TileManager.inst;
        var gp = GamePlayManager.inst;
        if (tm is null || gp is null)
        {
            return;
        }
        // Kept in step with the growing base health, also within one fill (each award raises both).
        tm.healthVariation = tm.healthBase * spreadInBases;
        tm.healthVarInc = tm.healthBaseInc * spreadInBases;
        if (!tm.isGameOver || !tm.gameOverShown)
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
