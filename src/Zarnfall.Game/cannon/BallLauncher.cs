using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Cannon;

/// <summary>
/// The cannon: fires every stocked ball on every physics step from alternating muzzles, turns by the
/// angle the player's finger sweeps around it (within the barrel's tilt limit), draws the predicted
/// bounce path and presents power-ups by turning its body.
/// </summary>
public sealed partial class BallLauncher : Behaviour
{
    public BallManager? ballManager;
    public SoundManager? sManager;

    /// <summary>The part that turns to aim; the aim angle is its local angle (90 = straight up).</summary>
    public Transform? cannon;

    public CannonBarrel[] gunBarrels = Array.Empty<CannonBarrel>();

    /// <summary>Muzzle speed, world units per second; replaced on the first frame by "Amt_BallSpeed".</summary>
    public float throwSpeed = 10f;
    public float aimSpeed = 1f;
    public float aimSensivity = 0.25f;
    public float maxTiltAngle = 45f;
    public int initialBallCount = 10;
    public float throwDelta = 0.1f;
    public bool isTriggerOn;
    public bool canQuickShoot;
    public float quickShootDelta = 0.01f;
    public float minShootDelta = 0.001f;
    public float funnelThreshold = 0.015f;

    /// <summary>Horizontal distance from the aim line's origin to each side wall.</summary>
    public float aimCanvasWidth = 3.5f;
    public int aimLineLength = 4;
    public LineRenderer? aimLineRend;

    /// <summary>How far above its origin the aim line is drawn (the path itself is not cut).</summary>
    public float aimDrawHeight = 16f;

    public float lazerHitDelta = 0.2f;
    public float lazerDamage = 1f;
    public float minLazerDamage = 10f;
    public LineRenderer? lazerLineRend;

    /// <summary>
    /// Tiles whose centre is at or above this height are not stopped or struck by the beam: set to the
    /// field's visible top, so a tile whose number is still under the header is left alone.
    /// </summary>
    public float lazerVisibleTop = 6.5f;

    /// <summary>The pointer's last direction from the cannon (unit length).</summary>
    public Vector3 targetUP = Vector3.UnitY;
    public Vector3[] aimPoints = Array.Empty<Vector3>();
    public int curGunBarrel;
    public int muzzleIndex;
    public float throwTimer;
    public float lazerTimer;
    public Transform[] activeMuzzles = Array.Empty<Transform>();
    public bool isOutOfBalls;
    public bool isUsingLazer;
    public List<Vector3> lazerPoints = new();
    public float curThrowDelta;

    /// <summary>Last pointer position: screen x, y in pixels and depth 10.</summary>
    public Vector3 mPos;
    public Vector3 mDelta;
    public Vector3 targetUpNew;
    public float aim_OAng = 90f;

    /// <summary>The last turn applied by a drag, degrees.</summary>
    public float aim_NAng;
    public float aim_DAng;

    /// <summary>The cannon's body, turned to present power-ups.</summary>
    public GameObject? cannonBody;

    private Vector3[] _drawPoints = Array.Empty<Vector3>();

    public static BallLauncher? inst
    {
        get => Live<BallLauncher>.Value;
        private set => Live<BallLauncher>.Value = value;
    }

    /// <summary>The current aim angle in degrees.</summary>
    public float AimAngle => cannon?.LocalEulerAngles.Z ?? 90f;

    protected override void Awake() => inst = this;

    protected override void Start()
    {
        sManager = SoundManager.inst;
        aimPoints = new Vector3[Math.Max(1, aimLineLength + 1)];
        // The beam has at most a point per aim point and the origin: room made now, not on its first use.
        lazerPoints = new List<Vector3>(aimPoints.Length + 1);
        lazerLineRend?.Reserve(aimPoints.Length + 1);
        if (aimLineRend is not null)
        {
            aimLineRend.PositionCount = aimPoints.Length;
        }
        CannonBarrelSelect(curGunBarrel);
        if (Util_GlobalValues.Get_Value(GameManager.GV_UPGRADE_BALLSPEED_AMT) is int s)
        {
            throwSpeed = s;
        }
    }

    protected override void Update()
    {
        DrawAimLine();
        if (isUsingLazer)
        {
            LazerUpdate();
        }
    }

    protected override void FixedUpdate()
    {
        // Every stocked ball leaves within this step; the loop ends at the first empty take.
        while (Shoot(null))
        {
        }
    }

    /// <summary>Fires <paramref name="b"/>, or the next stocked ball when none is given; false when there was nothing to fire.</summary>
    public bool Shoot(Ball? b)
    {
        int next = activeMuzzles.Length > 0 ? AimMath.NextMuzzle(muzzleIndex, activeMuzzles.Length) : -1;
        // A stocked ball is turned on at its muzzle: its body enters the engine there once, instead of
        // at the stock and then moved (each costs the engine a tree update and a search for contacts).
        bool atMuzzle = b is null && next >= 0;
        b ??= ballManager?.GetBall(next >= 0 ? activeMuzzles[next].Position : null);
        if (b is null || next < 0)
        {
            isOutOfBalls = true;
            return false;
        }
        muzzleIndex = next;
        var m = activeMuzzles[muzzleIndex];
        if (!atMuzzle)
        {
            // A ball from the stock was turned on at this muzzle already (and its trail cleared there):
            // placing it again would only have its body's pose checked once more before the step.
            b.tr?.Clear();
            b.Transform.Position = m.Position;
        }
        sManager?.OnShoot();
        var up = m.Up;
        var right = m.Right;
        b.Velocity = new Vector2(up.X, up.Y) * throwSpeed;
        float s = AimMath.Spread(funnelThreshold, throwDelta);
        float r = GameRandom.Range(-s, s);
        b.Velocity += r * new Vector2(right.X, right.Y);
        var anims = gunBarrels.Length > curGunBarrel ? gunBarrels[curGunBarrel].animControllers : Array.Empty<Animator?>();
        if (muzzleIndex < anims.Length)
        {
            anims[muzzleIndex]?.SetTrigger("Fire");
        }
        b.onShootEvent.Invoke();
        isOutOfBalls = false;
        return true;
    }

    /// <summary>Start (true) or end (false) of the player's aiming touch.</summary>
    public void Trigger(bool status)
    {
        isTriggerOn = status;
        if (status)
        {
            CannonLookAt();
        }
        else
        {
            targetUP = Vector3.UnitY;
        }
    }

    /// <summary>Records the pointer's direction as the reference for the next drag; the cannon does not turn.</summary>
    public void CannonLookAt() => targetUP = PointerDirection(targetUP);

    /// <summary>Turns the cannon by the angle the pointer swept around it since the last call.</summary>
    public void CannonDrag()
    {
        targetUpNew = PointerDirection(targetUP);
        aim_NAng = AimMath.SignedAngle(new Vector2(targetUP.X, targetUP.Y), new Vector2(targetUpNew.X, targetUpNew.Y));
        targetUP = targetUpNew;
        int sensitivity = PlayerSettings.AimSensitivity;
        Turn(sensitivity == 100 ? aim_NAng : aim_NAng * sensitivity / 100f);
    }

    /// <summary>Turns the cannon by <paramref name="degrees"/> (counter-clockwise positive) within the tilt limit.</summary>
    public void Turn(float degrees)
    {
        if (cannon is null || !float.IsFinite(degrees))
        {
            return;
        }
        cannon.LocalEulerAngles = new Vector3(0f, 0f, AimMath.ClampTurn(AimAngle, degrees, maxTiltAngle));
    }

    public void CannonBarrelSelect(int barrelID)
    {
        if (barrelID < 0 || barrelID >= gunBarrels.Length)
        {
            return;
        }
        if (curGunBarrel < gunBarrels.Length)
        {
            gunBarrels[curGunBarrel].cannon?.SetActive(false);
        }
        var barrel = gunBarrels[barrelID];
        barrel.cannon?.SetActive(true);
        activeMuzzles = barrel.muzzlePoints;
        maxTiltAngle = barrel.maxTiltAngle;
        if (cannon is not null)
        {
            cannon.LocalEulerAngles = new Vector3(0f, 0f, AimMath.ClampTilt(AimAngle, maxTiltAngle));
        }
        curGunBarrel = barrelID;
    }

    public void QuickShoot(bool status) => canQuickShoot = status;

    public bool OutOfBalls() => isOutOfBalls;

    /// <summary>Turns the cannon body to present an award: MultiDamage and UltiBalls each have their turn.</summary>
    public void Select_Powerup(AwardType type)
    {
        switch (type)
        {
            case AwardType.MultiDamage:
                TurnCannonBody(Award.PowerTurn);
                break;
            case AwardType.UltiBalls:
                TurnCannonBody(Award.UnlimitedTurn);
                break;
        }
    }

    /// <summary>Tweens the cannon body's local rotation to <paramref name="z"/> degrees over half a second; a newer turn replaces one under way.</summary>
    public void TurnCannonBody(float z)
    {
        if (cannonBody is null)
        {
            return;
        }
        var t = cannonBody.Transform;
        Tweens.Kill(t);
        t.TweenLocalRotate(new Vector3(0f, 0f, z), 0.5f);
    }

    /// <summary>Called by the stock when a permanent ball is added; nothing to do.</summary>
    public void OnBallCountIncr()
    {
    }

    private void DrawAimLine()
    {
        if (aimPoints.Length == 0)
        {
            return;
        }
        AimMath.ComputeAimPoints(AimAngle, aimCanvasWidth, aimPoints);
        if (aimLineRend is null)
        {
            return;
        }
        // Near vertical the path climbs hundreds of thousands of units: draw only the part that can be seen.
        if (_drawPoints.Length != aimPoints.Length)
        {
            _drawPoints = new Vector3[aimPoints.Length];
        }
        // A shorter aim line (the player's setting) ends part of the way from the muzzle to the top.
        int share = PlayerSettings.AimLine;
        float top = share >= 100 ? aimDrawHeight : aimPoints[0].Y + (aimDrawHeight - aimPoints[0].Y) * share / 100f;
        int n = AimMath.ClipToHeight(aimPoints, top, _drawPoints);
        aimLineRend.PositionCount = n;
        aimLineRend.SetPositions(_drawPoints.AsSpan(0, n));
    }

    /// <summary>The pointer's direction from the cannon; <paramref name="fallback"/> when it has none.</summary>
    private Vector3 PointerDirection(Vector3 fallback)
    {
        var cam = Camera.Main;
        if (cam is null || cannon is null)
        {
            return fallback;
        }
        var p = Input.PointerPosition;
        mPos = new Vector3(p.X, p.Y, 10f);
        var world = cam.ScreenToWorldPoint(mPos);
        return AimMath.TryDirection(cannon.Position, world, out var dir) ? dir : fallback;
    }
}
