using System.Numerics;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// A vertical list that scrolls with the wheel and by dragging (with a little inertia). Rows are the
/// active children of <see cref="Content"/>, stacked from the top with <see cref="Spacing"/>; each keeps
/// its own height (its RectLayout's SizeDelta.y) and spans the list's width. Rows outside the list's
/// rectangle are clipped and cannot be pressed. Put a graphic on the list object (it may be transparent)
/// so drags that start between rows are caught too.
/// </summary>
public sealed class UIScrollList : Behaviour
{
    private float _position;
    private float _velocity;
    private bool _dragging;
    private RectLayout? _content;

    /// <summary>The object whose children are the rows; created on first use.</summary>
    public RectLayout Content
    {
        get
        {
            if (_content is null)
            {
                var go = new GameObject("Content", Transform);
                _content = go.AddComponent<RectLayout>();
                _content.AnchorMin = new Vector2(0, 1);
                _content.AnchorMax = Vector2.One;
                _content.Pivot = new Vector2(0.5f, 1);
                _content.SizeDelta = Vector2.Zero;
            }
            return _content;
        }
    }

    public float Spacing { get; set; } = 12f;

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    public float PaddingSide { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 90f;

    /// <summary>Height of all rows with spacing and padding, canvas units (after a layout pass).</summary>
    public float ContentHeight { get; private set; }

    public float ViewportHeight { get; private set; }

    /// <summary>How far the rows are scrolled up from the top, 0..<see cref="MaxScroll"/>, canvas units.</summary>
    public float ScrollPosition
    {
        get => _position;
        set => _position = Math.Clamp(value, 0f, MaxScroll);
    }

    public float MaxScroll => MathF.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>Scrolls by wheel notches (positive = towards the top).</summary>
    public void ScrollBy(float notches)
    {
        _velocity = 0;
        ScrollPosition -= notches * WheelStep;
    }

    internal void BeginDrag()
    {
        _dragging = true;
        _velocity = 0;
    }

    internal void DragBy(Vector2 screenDelta)
    {
        float scale = MathF.Max(1e-4f, Transform.LossyScale.Y);
        float units = screenDelta.Y / scale;
        ScrollPosition += units;
        float dt = MathF.Max(1e-3f, Time.UnscaledDeltaTime);
        _velocity = _velocity * 0.5f + units / dt * 0.5f;
    }

    internal void EndDrag() => _dragging = false;

    /// <summary>Stacks the rows for a list rectangle; called by the layout pass before the rows are placed.</summary>
    internal void Arrange(in UIRect viewport)
    {
        var content = Content;
        ViewportHeight = viewport.Height;
        float y = PaddingTop;
        var rows = content.Transform.ChildList;
        bool any = false;
        for (int i = 0; i < rows.Count; i++)
        {
            var go = rows[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed)
            {
                continue;
            }
            var row = go.GetComponent<RectLayout>() ?? go.AddComponent<RectLayout>();
            if (any)
            {
                y += Spacing;
            }
            any = true;
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = Vector2.One;
            row.Pivot = new Vector2(0.5f, 1);
            row.SizeDelta = new Vector2(-2 * PaddingSide, row.SizeDelta.Y);
            row.AnchoredPosition = new Vector2(0, -y);
            y += row.SizeDelta.Y;
        }
        ContentHeight = y + PaddingBottom;
        _position = Math.Clamp(_position, 0f, MaxScroll);
        content.SizeDelta = new Vector2(0, ContentHeight);
        content.AnchoredPosition = new Vector2(0, _position);
    }

    protected override void Update()
    {
        if (_dragging || MathF.Abs(_velocity) < 1f)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        ScrollPosition += _velocity * dt;
        _velocity *= MathF.Exp(-5f * dt);
        if (_position <= 0 || _position >= MaxScroll)
        {
            _velocity = 0;
        }
    }
}
