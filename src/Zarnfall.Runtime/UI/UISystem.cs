/*
 * Keeps the list of canvases, lays them out, draws them and finds the graphic under a point. The
 * overlay pass first calls LayoutAll, which sorts and fits the canvases and stores a rectangle for
 * each active child, and then Draw, which walks the same trees handing tint, clip and press
 * scaling down. Pointer input enters through RaycastForInput, which repeats the layout before
 * Raycast; HandlerTarget turns a hit into the receiving object and Send calls its handlers.
 * Drawing and hit-testing only read the order and rectangles left by the last layout, so layout
 * has to come first.
 */
using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// Lays out, draws (over the world) and hit-tests every enabled canvas, lowest sorting order first.
/// Inside a canvas, hierarchy order is drawing order, so the last drawn graphic under the pointer is the
/// topmost one and takes it.
/// </summary>
public sealed class UISystem : IRuntimeSystem, IOverlayPass
{
    int IRuntimeSystem.Order => SystemOrder.UI;

    /// <summary>
    /// Phases for Send, which treats any value other than the first two as a click.
    /// </summary>
    internal const int PhaseDown = 0;
    internal const int PhaseUp = 1;
    internal const int PhaseClick = 2;

    private readonly RuntimeContext _ctx;
    private readonly List<Canvas> _canvases = new(4);
    /// <summary>
    /// Next registration number. It breaks ties between canvases of equal SortingOrder, so the one
    /// added later is drawn later; a canvas removed and added again gets a new, higher number.
    /// </summary>
    private uint _sequence;
    /// <summary>
    /// Set at the start of Draw and cleared at its end. DrawNode counts on it being there, so it
    /// may run only from within Draw.
    /// </summary>
    private Painter? _painter;
    /// <summary>
    /// Taken from the view at each Draw. World matrices here lead to screen pixels with y up, and
    /// this map carries those on to window pixels.
    /// </summary>
    private Affine2 _screenToWindow;

    private UISystem(RuntimeContext ctx) => _ctx = ctx;

    /// <summary>Smallest and largest <see cref="Scale"/>.</summary>
    public const float MinScale = 0.75f, MaxScale = 2f;

    private float _scale = 1f;

    /// <summary>
    /// The player's UI size on top of each canvas's fit to the view (1 = as designed, 0.75 to 2). A
    /// canvas never grows so far that fewer than its <see cref="Canvas.MinWidth"/> units fit across the view.
    /// </summary>
    public float Scale
    {
        get => _scale;
        // Math.Clamp would let NaN through, so anything not finite becomes 1 instead. 0.5 is
        // stored as 0.75 and 3 as 2. The canvases take on the new value at the next layout.
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, MinScale, MaxScale) : 1f;
    }

    /// <summary>The control the keyboard's focus ring is drawn around this frame (set by <see cref="UINavigator"/>).</summary>
    internal GameObject? FocusRingTarget { get; set; }

    internal Color FocusRingColor { get; set; } = new(1f, 0.82f, 0.3f);

    internal Color FocusRingEdge { get; set; } = new(0.05f, 0.05f, 0.08f, 0.85f);

    /// <summary>
    /// The constructor is private, so a system is obtained here. The factory also installs the new
    /// instance as the renderer's overlay, which is how Layout and Draw come to be called.
    /// </summary>
    public static UISystem Of(RuntimeContext ctx) => ctx.GetOrAddSystem(static c =>
    {
        var ui = new UISystem(c);
        RenderSystem.Of(c).Overlay = ui;
        return ui;
    });

    internal void AddCanvas(Canvas c)
    {
        // A canvas already listed keeps its number and its place. Appending is enough for a new
        // one, because the next layout sorts the list.
        if (!_canvases.Contains(c))
        {
            c.Sequence = _sequence++;
            _canvases.Add(c);
        }
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// The topmost pointer-catching graphic at a screen point, or null, as last laid out (each frame before
    /// drawing). Changes nothing, so an observer between frames (the autoplay player) may ask freely.
    /// </summary>
    public UIGraphic? Raycast(Vector2 screen)
    {
        UIGraphic? best = null;
        // Without a band its canvases are neither laid out nor drawn, so their rectangles may be
        // out of date and must not catch the pointer.
        bool band = RenderSystem.Of(_ctx).View.BandHeight > 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.InBottomBand && !band)
            {
                continue;
            }
            // Canvases are visited from lowest to highest and a later hit overwrites best, so the
            // canvas drawn on top wins.
            Hit(c.Transform, c.Rect, screen, ref best);
        }
        return best;
    }

    /// <summary>The object that receives the pointer for a hit graphic: the nearest one at or above it with a handler.</summary>
    internal static GameObject? HandlerTarget(UIGraphic hit)
    {
        // A press on a label inside a button lands on the label's graphic; walking up from there
        // finds the button. A disabled handler does not count, so the search goes on to the
        // parent.
        for (Transform? t = hit.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is IUIPointerHandler && IsLive(list[i]))
                {
                    return t.GameObject;
                }
            }
            // The canvas's own object has been examined by now. Stopping here keeps objects above
            // the canvas from receiving its pointer events.
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>
    /// Starts at the object itself, so of two nested lists the inner one is found. Unlike
    /// HandlerTarget, the walk does not end at a canvas.
    /// </summary>
    internal static UIScrollList? ScrollListAbove(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<UIScrollList>();
            if (s is not null && s.IsActiveAndEnabled)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>The frame's pointer dispatch: lays the canvases out first, so a panel opened since the last layout takes the press.</summary>
    internal UIGraphic? RaycastForInput(Vector2 screen)
    {
        LayoutAll(RenderSystem.Of(_ctx).View);
        return Raycast(screen);
    }

    /// <summary>
    /// The list is found through the topmost graphic hit, so a point inside a list where no graphic
    /// catches the pointer gives null.
    /// </summary>
    internal UIScrollList? ScrollListAt(Vector2 screen)
    {
        var hit = RaycastForInput(screen);
        return hit is null ? null : ScrollListAbove(hit.GameObject);
    }

    internal static void Send(GameObject target, int phase, PointerEventData e)
    {
        var list = target.ComponentList;
        // Handlers run in component order until one marks the event as used. Count is read again
        // on each pass because a handler may change the component list.
        for (int i = 0; i < list.Count && !e.Used; i++)
        {
            if (list[i] is not IUIPointerHandler h || !IsLive(list[i]))
            {
                continue;
            }
            // Each handler has its own try, so one that throws is logged and the next still gets
            // the event.
            try
            {
                switch (phase)
                {
                    case PhaseDown: h.OnUIPointerDown(e); break;
                    case PhaseUp: h.OnUIPointerUp(e); break;
                    default: h.OnUIPointerClick(e); break;
                }
            }
            catch (Exception ex)
            {
                Logging.Log.Error($"{list[i].GetType().Name} on '{target.Name}' failed on a pointer event: {ex}", list[i]);
            }
        }
    }

    void IOverlayPass.Layout(in ViewLayout view) => LayoutAll(view);

    void IOverlayPass.Draw(Painter painter, in ViewLayout view)
    {
        if (_canvases.Count == 0)
        {
            return;
        }
        _painter = painter;
        _screenToWindow = view.ScreenToWindowMap;
        // Both rectangles are in window pixels, the space in which DrawNode intersects them with
        // the bounds of scroll lists.
        var clip = new ClipRect(view.ViewX, view.ViewY, view.ViewWidth, view.ViewHeight);
        var bandClip = new ClipRect(view.ViewX, view.BandY, view.ViewWidth, view.BandHeight);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.InBottomBand)
            {
                DrawNode(c.Transform, c.Rect, Color.White, Affine2.Identity, clip, true);
            }
            else if (bandClip.H > 0)
            {
                // The band lies outside the view's rectangle, so clip and cull both move there for
                // this canvas and back afterwards, since the next canvas may be an ordinary one.
                painter.Backend.SetClip(bandClip.X, bandClip.Y, bandClip.W, bandClip.H);
                painter.SetCull(bandClip.X, bandClip.Y, bandClip.W, bandClip.H);
                DrawNode(c.Transform, c.Rect, Color.White, Affine2.Identity, bandClip, true);
                painter.Backend.SetClip(clip.X, clip.Y, clip.W, clip.H);
                painter.SetCull(clip.X, clip.Y, clip.W, clip.H);
            }
        }
        painter.Backend.SetClip(clip.X, clip.Y, clip.W, clip.H);
        _painter = null;
    }

    private void LayoutAll(in ViewLayout view)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Layout(_canvases[i], view);
        }
    }

    /// <summary>
    /// Lays out one canvas at once, without sorting the list.
    /// </summary>
    internal void LayoutCanvas(Canvas c) => Layout(c, RenderSystem.Of(_ctx).View);

    private void Layout(Canvas c, in ViewLayout view)
    {
        if (c.InBottomBand)
        {
            if (view.BandHeight <= 0)
            {
                return;
            }
            // Screen pixels have y up from the view's lower edge, so the band lies below zero.
            c.Fit(view.ViewWidth, view.BandHeight, 1f, -view.BandHeight);
        }
        else
        {
            // The player's scale applies only here; a band canvas is fitted with a fixed 1.
            c.Fit(view.ViewWidth, view.ViewHeight, _scale);
        }
        LayoutChildren(c.Transform, c.Rect);
    }

    /// <summary>
    /// Works from parent to child, because each rectangle is computed from the one above it. An
    /// object without a RectLayout hands its parent's rectangle on unchanged.
    /// </summary>
    private static void LayoutChildren(Transform t, in UIRect rect)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            // A hidden subtree keeps its old rectangles; DrawNode and Hit skip it by the same
            // test.
            if (!go.ActiveSelf || go.IsDestroyed)
            {
                continue;
            }
            var rl = go.GetComponent<RectLayout>();
            var r = rect;
            if (rl is not null)
            {
                rl.Apply(rect);
                r = rl.Rect;
            }
            // Arrange needs the list's finished rectangle and runs before the children are laid
            // out, so what it changes on them counts in this same pass.
            var scroll = go.GetComponent<UIScrollList>();
            if (scroll is not null && scroll.IsActiveAndEnabled)
            {
                scroll.Arrange(r);
            }
            LayoutChildren(child, r);
        }
    }

    /// <summary>
    /// tint, extra and clip carry what the ancestors impose: the multiplied colour, the press
    /// scaling in window pixels and the clip now in force. For the root, parentRect is the canvas's
    /// own rectangle.
    /// </summary>
    private void DrawNode(Transform t, in UIRect parentRect, Color tint, Affine2 extra, ClipRect clip, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        var rect = root ? parentRect : go.GetComponent<RectLayout>()?.Rect ?? parentRect;
        // Local units go to screen pixels, then to window pixels, then through the ancestors'
        // press scaling. extra comes last because its fixed point is given in window pixels.
        var m = Affine2.FromMatrix(t.WorldMatrix).Then(_screenToWindow).Then(extra);
        var group = go.GetComponent<UIGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            // Alpha multiplies down the tree, so a group at 0.5 inside another at 0.5 shows at
            // 0.25. At zero the whole subtree is skipped, focus ring included. Hit does not look
            // at alpha; there BlocksPointer decides.
            tint = tint.WithAlpha(tint.A * group.Alpha);
            if (tint.A <= 0)
            {
                return;
            }
        }
        // Has to run before the graphic is drawn, since the changed tint and scale apply to this
        // node as well as to its children.
        ApplySelectable(go, rect, ref tint, ref extra, ref m);
        var graphic = go.GetComponent<UIGraphic>();
        if (graphic is not null && graphic.IsActiveAndEnabled)
        {
            graphic.Draw(_painter!, m, rect, tint);
        }
        var scroll = go.GetComponent<UIScrollList>();
        var inner = clip;
        if (scroll is not null && scroll.IsActiveAndEnabled)
        {
            // Intersecting with the outer clip keeps a nested list inside the list around it.
            // Bounds is axis-aligned, so a rotated list clips to its enclosing box.
            inner = clip.Intersect(Bounds(m, rect));
            _painter!.Backend.SetClip(inner.X, inner.Y, inner.W, inner.H);
            _painter.SetCull(inner.X, inner.Y, inner.W, inner.H);
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], rect, tint, extra, inner, false);
        }
        // Siblings drawn later need the outer clip again. The focus ring below also follows this
        // step, so a list's own ring is not cut at the list's edge.
        if (scroll is not null && scroll.IsActiveAndEnabled)
        {
            _painter!.Backend.SetClip(clip.X, clip.Y, clip.W, clip.H);
            _painter.SetCull(clip.X, clip.Y, clip.W, clip.H);
        }
        if (ReferenceEquals(go, FocusRingTarget))
        {
            FocusRing.Draw(_painter!, Bounds(m, rect), FocusRingColor, FocusRingEdge);
        }
    }

    private static void ApplySelectable(GameObject go, in UIRect rect, ref Color tint, ref Affine2 extra, ref Affine2 m)
    {
        var button = go.GetComponent<UIButton>();
        float scale = 1f;
        if (button is not null && button.IsActiveAndEnabled)
        {
            tint *= button.VisualTint;
            scale = button.VisualScale;
        }
        var toggle = go.GetComponent<UIToggle>();
        if (toggle is not null && toggle.IsActiveAndEnabled)
        {
            tint *= toggle.VisualTint;
        }
        if (scale != 1f)
        {
            // Shrink the pressed subtree about the button's centre, in window pixels.
            var c = m.Apply(rect.Center);
            // Scales while keeping c in place: at scale 0.9 with the centre at x 200 the offset is
            // 20, so 200 maps to 200 and 300 to 290.
            var s = new Affine2(scale, 0, 0, scale, c.X * (1 - scale), c.Y * (1 - scale));
            // extra carries the step to the children; m was built from the old extra, so it needs
            // the step separately for this node.
            extra = extra.Then(s);
            m = m.Then(s);
        }
    }

    /// <summary>
    /// Visits nodes in drawing order and overwrites best on each hit, so a child beats its parent
    /// and a later sibling an earlier one.
    /// </summary>
    private static void Hit(Transform t, in UIRect parentRect, Vector2 screen, ref UIGraphic? best, bool root = true)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        var group = go.GetComponent<UIGroup>();
        // A group that does not block the pointer takes its whole subtree out of the test.
        if (group is not null && group.IsActiveAndEnabled && !group.BlocksPointer)
        {
            return;
        }
        var rect = root ? parentRect : go.GetComponent<RectLayout>()?.Rect ?? parentRect;
        bool inside = Contains(t, rect, screen);
        var graphic = go.GetComponent<UIGraphic>();
        if (inside && graphic is not null && graphic.IsActiveAndEnabled && graphic.RaycastTarget)
        {
            best = graphic;
        }
        var scroll = go.GetComponent<UIScrollList>();
        if (scroll is not null && scroll.IsActiveAndEnabled && !inside)
        {
            // Rows scrolled out of the list are clipped away and cannot be pressed.
            return;
        }
        // Children are tested even when the point is outside this rectangle, because they may
        // stick out of it; only a scroll list cuts them off.
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Hit(children[i], rect, screen, ref best, false);
        }
    }

    /// <summary>
    /// Brings the point into local units, so rotation and scale need no special care. A matrix
    /// without an inverse, such as one with zero scale, contains nothing. The press scaling is not
    /// included, so a pressed button keeps its full touch area.
    /// </summary>
    private static bool Contains(Transform t, in UIRect rect, Vector2 screen)
    {
        var m = Affine2.FromMatrix(t.WorldMatrix);
        return m.TryInvert(out var inv) && rect.Contains(inv.Apply(screen));
    }

    /// <summary>
    /// All four corners are needed because the matrix may rotate or flip the rectangle. Edges round
    /// outwards so no partly covered pixel is lost: 10.3 to 20.1 gives x 10 and width 11.
    /// </summary>
    private static ClipRect Bounds(in Affine2 m, in UIRect r)
    {
        var a = m.Apply(r.X, r.Y);
        var b = m.Apply(r.XMax, r.YMax);
        var c = m.Apply(r.X, r.YMax);
        var d = m.Apply(r.XMax, r.Y);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        int x0 = (int)MathF.Floor(min.X), y0 = (int)MathF.Floor(min.Y);
        return new ClipRect(x0, y0, (int)MathF.Ceiling(max.X) - x0, (int)MathF.Ceiling(max.Y) - y0);
    }

    private void SortCanvases()
    {
        // Insertion sort: a handful of canvases, nearly always already in order, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Sequence < b.Sequence);

    /// <summary>
    /// A component that is not a Behaviour has no enabled state and counts as live.
    /// </summary>
    private static bool IsLive(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    internal readonly record struct ClipRect(int X, int Y, int W, int H)
    {
        /// <summary>
        /// Rectangles that do not overlap give a size of 0, not a negative one: x 0 width 100 with
        /// x 150 width 50 gives x 150 width 0.
        /// </summary>
        public ClipRect Intersect(in ClipRect o)
        {
            int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
            int x1 = Math.Min(X + W, o.X + o.W), y1 = Math.Min(Y + H, o.Y + o.H);
            return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }
}
