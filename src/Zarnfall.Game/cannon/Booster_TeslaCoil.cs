using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Cannon;

/// <summary>
/// The tesla coil: every tile that enters its trigger area gets a bolt pointing at it for a fifth of a
/// second (mirrored halfway, so bolts alternate their look) and two colour events for the scene's
/// flashes. The coil itself deals no damage; what a zap does to the tile is the scene's business.
/// </summary>
public sealed class Booster_TeslaCoil : Behaviour
{
    /// <summary>The bolt objects, normally hidden; must not be empty.</summary>
    public GameObject[] bolts = Array.Empty<GameObject>();

    /// <summary>Raised with white when a bolt starts.</summary>
    public ColorEvent onBoltStart = new();

    /// <summary>Raised with transparent black <see cref="time"/> seconds after a bolt started.</summary>
    public ColorEvent onBoltEnds = new();

    /// <summary>Seconds between the two events.</summary>
    public float time;

    /// <summary>
    /// When set, a bolt is also stretched along its up axis to reach its tile (bolts are drawn one unit
    /// long); when not, it keeps its authored length.
    /// </summary>
    public bool fitBoltLength;

    private static readonly Color BoltStartColor = new(1f, 1f, 1f, 1f);
    private static readonly Color BoltEndColor = new(0f, 0f, 0f, 0f);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Tags.Tile) || bolts.Length == 0)
        {
            return;
        }
        var b = bolts[GameRandom.Range(0, bolts.Length)];
        var bt = b.Transform;
        var tilePos = other.AttachedRigidbody is { } rb ? rb.Transform.Position : other.Transform.Position;
        var d = tilePos - bt.Position;
        float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f;
        bt.EulerAngles = new Vector3(0f, 0f, angle);
        if (fitBoltLength)
        {
            var s = bt.LocalScale;
            bt.LocalScale = new Vector3(s.X, MathF.Max(0.01f, new Vector2(d.X, d.Y).Length()), s.Z);
        }
        b.SetActive(true);
        Tweens.DelayedCall(0.1f, () =>
        {
            var s = bt.LocalScale;
            bt.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        }, b);
        Tweens.DelayedCall(0.2f, () => b.SetActive(false), b);
        onBoltStart.Invoke(BoltStartColor);
        Tweens.DelayedCall(time, () => onBoltEnds.Invoke(BoltEndColor), GameObject);
    }
}
