using Zarnfall.Play;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Cannon;

/// <summary>Turns the cannon with the arrow keys or A / D, within its tilt limit.</summary>
public sealed class CannonKeyAim : Behaviour
{
    public BallLauncher? launcher;

    /// <summary>Degrees per second while a key is held.</summary>
    public float turnSpeed = 70f;

    protected override void Update()
    {
        var l = launcher;
        if (l is null || GamePlayManager.isPaused)
        {
            return;
        }
        float dir = 0f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A))
        {
            dir += 1f;
        }
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D))
        {
            dir -= 1f;
        }
        if (dir != 0f)
        {
            l.Turn(dir * turnSpeed * Time.DeltaTime);
        }
    }
}
