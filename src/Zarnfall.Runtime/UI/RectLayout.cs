using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle. Anchors (0..1 of the parent, per corner) say which
/// part of the parent it follows; <see cref="SizeDelta"/> is added to the anchored span, and
/// <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> from the anchors' reference point, in
/// canvas units. The layout writes the transform's local position, so moving the transform (a tween)
/// moves the anchored position with it. Rect sizes update once per frame, before drawing and input.
/// </summary>
public sealed class RectLayout : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchored;
    private Vector2 _anchorRef;
    private Vector2 _written;
    private bool _placed;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>The point of the rectangle that sits on the anchored position, 0..1 (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Size beyond the anchored span, canvas units (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Offset of the pivot from the anchors' reference point, canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchored;
        }
        set
        {
            _anchored = value;
            if (_placed)
            {
                Write();
            }
        }
    }

    /// <summary>The rectangle in the object's own space (pivot at 0, 0), canvas units; valid after a layout pass.</summary>
    public UIRect Rect { get; private set; } = new(-50, -50, 100, 100);

    /// <summary>Current width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Anchors to one point of the parent with a fixed size.</summary>
    public RectLayout Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public RectLayout Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The four corners in screen pixels (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetScreenCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = t.TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = t.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = t.TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    /// <summary>Lays this object out in <paramref name="parent"/> (the parent's rect in its own space).</summary>
    internal void Apply(in UIRect parent)
    {
        SyncFromTransform();
        var ps = parent.Size;
        var size = (_anchorMax - _anchorMin) * ps + _sizeDelta;
        size = Vector2.Max(size, Vector2.Zero);
        _anchorRef = parent.Min + (_anchorMin + (_anchorMax - _anchorMin) * _pivot) * ps;
        _placed = true;
        Rect = new UIRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        Write();
    }

    // Someone moved the transform since the last layout: take that as the new anchored position.
    private void SyncFromTransform()
    {
        if (!_placed)
        {
            return;
        }
        var lp = Transform.LocalPosition;
        var p = new Vector2(lp.X, lp.Y);
        if (p != _written)
        {
            _anchored = p - _anchorRef;
            _written = p;
        }
    }

    private void Write()
    {
        var target = _anchorRef + _anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            Transform.LocalPosition = new Vector3(target, lp.Z);
        }
        _written = target;
    }
}
