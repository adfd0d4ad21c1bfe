using Zarnfall.Core;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Cannon;

/// <summary>
/// The balls that come and go during play (booster balls, award balls, free shots), made once per kind
/// and handed out again: a ball that leaves the game comes back here idle instead of being destroyed, and
/// the next one of its kind handed out is that ball, as fresh as a new copy.
/// </summary>
public sealed class BallShelf
{
    private readonly IdleStock<Ball> _idle = new();
    private Transform? _holder;

    /// <summary>Balls this shelf has built, idle or handed out.</summary>
    public int Made { get; private set; }

    /// <summary>Balls waiting to be handed out.</summary>
    public int Idle => _idle.Count;

    /// <summary>Where idle balls and fired free shots sit: a root at the origin, so a ball's world place is its own.</summary>
    public Transform Holder => _holder ??= new GameObject("Idle balls").Transform;

    /// <summary>A ball of <paramref name="template"/>, active, under <see cref="Holder"/>, in the state a new copy has.</summary>
    public Ball? Take(ObjectTemplate template)
    {
        if (_idle.Take(template) is { } b)
        {
            b.ResetFresh();
            b.GameObject.SetActive(true);
            return b;
        }
        return Make(template, active: true);
    }

    /// <summary>Builds idle balls of <paramref name="template"/> until <paramref name="count"/> wait, so play does not build them.</summary>
    public void Prepare(ObjectTemplate? template, int count)
    {
        if (template is null)
        {
            return;
        }
        int have = _idle.CountOf(template);
        for (int i = have; i < count; i++)
        {
            var made = Make(template, active: false);
            if (made is null)
            {
                return;
            }
            Return(made);
        }
    }

    /// <summary>
    /// Takes a ball back when it came from this shelf and true; false for any other ball (the caller
    /// destroys it as before).
    /// </summary>
    public bool Return(Ball b)
    {
        if (!ReferenceEquals(b.shelf, this) || b.shelfTemplate is null || !b.IsAlive)
        {
            return false;
        }
        var go = b.GameObject;
        // A ball returned twice (two contacts in one step) is shelved once.
        if (!go.ActiveSelf && _idle.Holds(b.shelfTemplate, b))
        {
            return true;
        }
        go.SetActive(false);
        go.Transform.SetParent(Holder, true);
        _idle.Add(b.shelfTemplate, b);
        return true;
    }

    private Ball? Make(ObjectTemplate template, bool active)
    {
        var go = template.Instantiate(Holder);
        if (!go.TryGetComponent(out Ball b))
        {
            Runtime.Objects.Object.Destroy(go);
            return null;
        }
        if (!active)
        {
            go.SetActive(false);
        }
        Made++;
        b.shelf = this;
        b.shelfTemplate = template;
        b.KeepFresh();
        return b;
    }
}
