using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Fx;

/// <summary>
/// Raises scene-wired events on 2D contact and trigger notifications whose other object passes the
/// layer filter and then the tag filter (an empty filter lets everything through).
/// </summary>
public sealed class Util_EventTrigger_Contact2D : Behaviour
{
    public string[] tagFilters = Array.Empty<string>();
    public int[] layerFilters = Array.Empty<int>();
    public GameEvent? onAreaEnter2D = new();
    public GameEvent? onAreaStay2D = new();
    public GameEvent? onAreaExit2D = new();
    public GameEvent? onContactBegin2D = new();
    public GameEvent? onContactStay2D = new();
    public GameEvent? onContactEnd2D = new();

    protected override void OnTriggerEnter2D(Collider2D other) => Raise(onAreaEnter2D, other);

    protected override void OnTriggerStay2D(Collider2D other) => Raise(onAreaStay2D, other);

    protected override void OnTriggerExit2D(Collider2D other) => Raise(onAreaExit2D, other);

    protected override void OnCollisionEnter2D(Collision2D collision) => Raise(onContactBegin2D, collision.Collider);

    protected override void OnCollisionStay2D(Collision2D collision) => Raise(onContactStay2D, collision.Collider);

    protected override void OnCollisionExit2D(Collision2D collision) => Raise(onContactEnd2D, collision.Collider);

    /// <summary>True when <paramref name="other"/> passes the layer test, then the tag test.</summary>
    public bool Passes(GameObject other)
    {
        if (layerFilters.Length > 0 && Array.IndexOf(layerFilters, other.Layer) < 0)
        {
            return false;
        }
        if (tagFilters.Length == 0)
        {
            return true;
        }
        for (int i = 0; i < tagFilters.Length; i++)
        {
            if (other.CompareTag(tagFilters[i]))
            {
                return true;
            }
        }
        return false;
    }

    private void Raise(GameEvent? e, Collider2D? other)
    {
        if (e is null || other is null || !other.IsAlive)
        {
            return;
        }
        if (Passes(other.GameObject))
        {
            e.Invoke();
        }
    }
}
