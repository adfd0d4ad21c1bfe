using System.Numerics;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Field;

/// <summary>
/// The field's break and level bursts, made once per kind and played again: a copy whose particles
/// have all lived out their time is started afresh where the next burst of its kind is asked for.
/// Several tiles break in the same frame, so each kind keeps as many copies as were ever running at
/// once. Which copy is free is decided on the game clock, never by the drawing, so a run replays the
/// same whether or not it draws.
/// </summary>
public sealed class TileBursts
{
    private sealed class Copy
    {
        public required GameObject Object;
        public ParticleBurst? Burst;
        public float FreeAt;
    }

    private readonly Dictionary<ObjectTemplate, List<Copy>> _copies = new();

    /// <summary>Makes idle copies of <paramref name="template"/> until <paramref name="count"/> exist, so play does not make them.</summary>
    public void Prepare(ObjectTemplate template, int count)
    {
        if (!_copies.TryGetValue(template, out var copies))
        {
            _copies[template] = copies = new List<Copy>(count);
        }
        while (copies.Count < count)
        {
            var go = Runtime.Objects.Object.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var burst = go.GetComponent<ParticleBurst>();
            if (burst is null)
            {
                // Shown once and never handed out again, as an unprepared one would be.
                copies.Add(new Copy { Object = go, FreeAt = float.PositiveInfinity });
                return;
            }
            burst.Prepare();
            copies.Add(new Copy { Object = go, Burst = burst, FreeAt = float.NegativeInfinity });
        }
    }

    /// <summary>Shows a burst of <paramref name="template"/> at <paramref name="position"/>.</summary>
    public void Play(ObjectTemplate template, Vector3 position)
    {
        if (!_copies.TryGetValue(template, out var copies))
        {
            _copies[template] = copies = new List<Copy>();
        }
        float now = Time.Elapsed;
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            var copy = copies[i];
            if (!copy.Object.IsAlive)
            {
                copies.RemoveAt(i);
            }
            else if (copy.Burst is ParticleBurst burst && copy.FreeAt <= now)
            {
                copy.Object.Transform.Position = position;
                burst.Play();
                copy.FreeAt = now + burst.LifetimeMax;
                return;
            }
        }
        var go = Runtime.Objects.Object.Instantiate(template, position, Quaternion.Identity);
        var made = new Copy { Object = go, Burst = go.GetComponent<ParticleBurst>() };
        // A template without a burst is shown once and never handed out again.
        made.FreeAt = made.Burst is ParticleBurst b ? now + b.LifetimeMax : float.PositiveInfinity;
        copies.Add(made);
    }
}
