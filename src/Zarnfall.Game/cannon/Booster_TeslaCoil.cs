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

    // One flip and one hide call per bolt and one end call, made once: a zap schedules them without allocating.
    private Action[] _flips = Array.Empty<Action>();
    private Action[] _hides = Array.Empty<Action>();
    private Action? _end;

    /// <summary>Makes the zap's calls now (the scene calls it when it builds the coil), so the first zap of a game makes none.</summary>
    public void PrepareCalls()
    {
        if (_flips.Length != bolts.Length || _end is null)
        {
            MakeCalls();
        }
    }

    private void MakeCalls()
    {
        _flips = new Action[bolts.Length];
        _hides = new Action[bolts.Length];
        for (int i = 0; i < bolts.Length; i++)
        {
            var bolt = bolts[i];
            var bt = bolt.Transform;
            _flips[i] = () =>
            {
                var s = bt.LocalScale;
                bt.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            };
            _hides[i] = () => bolt.SetActive(false);
        }
        _end = () => onBoltEnds.Invoke(BoltEndColor);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Tags.Tile) || bolts.Length == 0)
        {
            return;
        }
        PrepareCalls();
        int index = GameRandom.Range(0, bolts.Length);
        var b = bolts[index];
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
        Tweens.DelayedCall(0.1f, _flips[index], b);
        Tweens.DelayedCall(0.2f, _hides[index], b);
        onBoltStart.Invoke(BoltStartColor);
        Tweens.DelayedCall(time, _end!, GameObject);
    }
}
