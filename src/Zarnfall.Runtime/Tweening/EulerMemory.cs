using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Tweening;

/// <summary>
/// Remembers the Euler angles a rotation tween last wrote on each transform. A transform reads its
/// angles back in 0..360, so without this a cannon tweened to -30 degrees would read 330 and spin the
/// long way round when tweened back to 0. The memory is used only while the rotation is still exactly
/// the one the tween left (nothing else rotated the object since).
/// </summary>
internal sealed class EulerMemory
{
    // Sized for the transforms a scene rotates before the first sweep, so a rotation tween on a new one does not grow it.
    private readonly Dictionary<Transform, Entry> _entries = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _dead = new();
    private int _sweepAt = 64;

    public int Count => _entries.Count;

    /// <summary>The angles to start a rotation tween from: remembered ones, else the current ones in -180..180.</summary>
    public Vector3 StartAngles(Transform t, bool world)
    {
        Quaternion q = world ? t.Rotation : t.LocalRotation;
        if (_entries.TryGetValue(t, out var e) && e.World == world && e.Rotation == q)
        {
            return e.Euler;
        }
        return Signed(EulerMath.ToEuler(q));
    }

    public void Remember(Transform t, bool world, Vector3 euler)
    {
        Quaternion q = world ? t.Rotation : t.LocalRotation;
        if (_entries.Count >= _sweepAt && !_entries.ContainsKey(t))
        {
            Sweep();
            _sweepAt = Math.Max(64, _entries.Count * 2);
        }
        _entries[t] = new Entry(world, euler, q);
    }

    /// <summary>Forgets destroyed transforms.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var pair in _entries)
        {
            if (pair.Key.IsDestroyed)
            {
                _dead.Add(pair.Key);
            }
        }
        foreach (var t in _dead)
        {
            _entries.Remove(t);
        }
        _dead.Clear();
    }

    public void Clear() => _entries.Clear();

    private static Vector3 Signed(Vector3 v) => new(Signed(v.X), Signed(v.Y), Signed(v.Z));

    private static float Signed(float degrees)
    {
        float a = EulerMath.Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    private readonly record struct Entry(bool World, Vector3 Euler, Quaternion Rotation);
}
