using Zarnfall.Core;
using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Cannon;

/// <summary>
/// Turns the cannon with the player's turn keys (the arrows unless rebound; A / D too while no other
/// action has them) or a controller's left stick, within its tilt limit; the fine-aim key held slows
/// the turn to a quarter.
/// </summary>
public sealed class CannonKeyAim : Behaviour
{
    public BallLauncher? launcher;

    /// <summary>Degrees per second while a key is held, at 100 % aim sensitivity.</summary>
    public float turnSpeed = 70f;

    /// <summary>Share of the turn speed while the fine-aim key is held.</summary>
    public const float FineAimShare = 0.25f;

    protected override void Update()
    {
        var l = launcher;
        if (l is null || GamePlayManager.isPaused)
        {
            return;
        }
        float dir = 0f;
        if (Input.GetKey(PlayerSettings.KeyFor(KeyAction.TurnLeft)) || Spare(Key.A))
        {
            dir += 1f;
        }
        if (Input.GetKey(PlayerSettings.KeyFor(KeyAction.TurnRight)) || Spare(Key.D))
        {
            dir -= 1f;
        }
        // The controller's left stick turns it too, as far as it is pushed.
        dir = Math.Clamp(dir - Input.GamepadStick.X, -1f, 1f);
        if (dir != 0f)
        {
            float speed = turnSpeed * PlayerSettings.AimSensitivity / 100f;
            if (Input.GetKey(PlayerSettings.KeyFor(KeyAction.FineAim)))
            {
                speed *= FineAimShare;
            }
            l.Turn(dir * speed * Time.DeltaTime);
        }
    }

    /// <summary>A / D turn as well, unless the player gave the key to another action.</summary>
    private static bool Spare(Key key)
    {
        for (var a = KeyAction.TurnLeft; a <= KeyAction.Pause; a++)
        {
            if (PlayerSettings.KeyFor(a) == key)
            {
                return false;
            }
        }
        return Input.GetKey(key);
    }
}
