using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Field;

/// <summary>
/// The field's break and level bursts, made once per kind and shown again: a burst puts itself away
/// when it is over, and the next one of its kind takes the first idle copy. Several tiles break in
/// the same frame, so each kind keeps as many copies as were ever running at once.
/// </summary>
public sealed class TileBursts
{
    private readonly Dictionary<ObjectTemplate, List<GameObject>> _copies = new();

    /// <summary>Shows a burst of <paramref name="template"/> at <paramref name="position"/>.</summary>
    public void Play(ObjectTemplate template, Vector3 position)
    {
        if (!_copies.TryGetValue(template, out var copies))
        {
            _copies[template] = copies = new List<GameObject>();
        }
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            var copy = copies[i];
            if (!copy.IsAlive)
            {
                copies.RemoveAt(i);
            }
            else if (!copy.ActiveSelf)
            {
                copy.Transform.Position = position;
                copy.SetActive(true);
                return;
            }
        }
        copies.Add(Runtime.Objects.Object.Instantiate(template, position, Quaternion.Identity));
    }
}
