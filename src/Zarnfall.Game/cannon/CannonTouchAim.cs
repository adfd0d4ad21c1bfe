using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Cannon;

/// <summary>
/// Feeds the play area's pointer to the cannon: a press outside the HUD starts the aim, every frame
/// the held pointer moves turns the cannon, and the release (or a press lost to a focus change) ends it.
/// </summary>
public sealed class CannonTouchAim : Behaviour
{
    public BallLauncher? launcher;

    private bool _aiming;

    protected override void Update()
    {
        var l = launcher;
        if (l is null)
        {
            return;
        }
        if (_aiming && (!Input.PointerHeld || GamePlayManager.isPaused))
        {
            _aiming = false;
            l.Trigger(false);
            return;
        }
        if (!_aiming)
        {
            if (Input.PointerDown && !Input.IsPointerOverUI && !GamePlayManager.isPaused)
            {
                _aiming = true;
                l.Trigger(true);
            }
            return;
        }
        if (Input.PointerDelta != System.Numerics.Vector2.Zero)
        {
            l.CannonDrag();
        }
    }

    protected override void OnDisable()
    {
        if (_aiming)
        {
            _aiming = false;
            launcher?.Trigger(false);
        }
    }
}
