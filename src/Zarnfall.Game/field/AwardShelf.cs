using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Field;

/// <summary>
/// The field's awards, made once per kind and handed out again: an award that has done its work comes
/// back here idle instead of being destroyed, and the next tile given an award of its kind takes it.
/// A field holds only so many awards at once, so after the first minutes of a game no award is built.
/// </summary>
public sealed class AwardShelf
{
    private readonly IdleStock<Award> _idle = new();
    private Transform? _holder;

    /// <summary>Awards this shelf has built, idle or handed out.</summary>
    public int Made { get; private set; }

    /// <summary>Awards waiting to be handed out.</summary>
    public int Idle => _idle.Count;

    /// <summary>An award of <paramref name="template"/> under <paramref name="anchor"/>, at its origin, as a fresh copy would be.</summary>
    public Award? Take(ObjectTemplate template, Transform anchor)
    {
        if (_idle.Take(template) is { } a)
        {
            var t = a.Transform;
            t.SetParent(anchor, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            a.visiblePart?.SetActive(true);
            a.GameObject.SetActive(true);
            return a;
        }
        var made = template.Instantiate(anchor).GetComponent<Award>();
        Made++;
        if (made is not null)
        {
            made.shelf = this;
            made.shelfTemplate = template;
        }
        return made;
    }

    /// <summary>Builds idle awards of <paramref name="template"/> until <paramref name="count"/> wait, so play does not build them.</summary>
    public void Prepare(ObjectTemplate? template, int count)
    {
        if (template is null)
        {
            return;
        }
        int have = _idle.CountOf(template);
        for (int i = have; i < count; i++)
        {
            var made = template.Instantiate().GetComponent<Award>();
            if (made is null)
            {
                return;
            }
            Made++;
            made.shelf = this;
            made.shelfTemplate = template;
            Return(made, template);
        }
    }

    /// <summary>Takes an award back: nothing of its last use (calls, routines, tweens, carrier) stays with it.</summary>
    internal void Return(Award a, ObjectTemplate template)
    {
        _holder ??= new GameObject("Idle awards").Transform;
        // Deactivating stops its routines; pending calls and tweens are dropped here.
        a.CancelInvoke();
        Tweens.Kill(a.Transform);
        Tweens.Kill(a.GameObject);
        a.parentTile = null;
        a.GameObject.SetActive(false);
        a.Transform.SetParent(_holder, false);
        _idle.Add(template, a);
    }
}
