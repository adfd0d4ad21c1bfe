using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.UI;

/// <summary>
/// Keyboard and controller navigation of the open <see cref="UIFocusScope"/>s, read before any Update so
/// a key it acts on reaches nobody else that frame. The ring shows from the first navigation key or
/// controller button on and hides when the mouse moves or presses, so a mouse player never sees it; the
/// first key only shows it where the focus is, later keys move or press. While a control holds the keys
/// itself (a key-binding button listening) it stands aside.
/// </summary>
public sealed class UINavigator : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.UI + 1;

    // Centres closer than this (screen pixels) in height read as one row.
    private const float RowTolerance = 20f;

    private readonly RuntimeContext _ctx;
    private readonly List<UIFocusScope> _scopes = new();
    private readonly List<IUINavigable> _found = new();
    private readonly List<IUINavigable> _controls = new();
    private readonly List<UIScrollList> _lists = new();
    private Vector2 _pointer;
    private bool _pointerKnown;
    private bool _ringWanted;
    private Vector2 _stickWas;

    // The left stick pushed past this far steps once, like a D-pad press; it steps again after coming back.
    private const float StickStep = 0.6f;

    private UINavigator(RuntimeContext ctx) => _ctx = ctx;

    public static UINavigator Of(RuntimeContext ctx) => ctx.GetOrAddSystem(static c => new UINavigator(c));

    /// <summary>The ring's colour (the game sets its theme's).</summary>
    public Color RingColor
    {
        get => UISystem.Of(_ctx).FocusRingColor;
        set => UISystem.Of(_ctx).FocusRingColor = value;
    }

    /// <summary>A thin edge around the ring so it reads on any button colour.</summary>
    public Color RingEdgeColor
    {
        get => UISystem.Of(_ctx).FocusRingEdge;
        set => UISystem.Of(_ctx).FocusRingEdge = value;
    }

    /// <summary>The open scope that owns the focus, or null (play with no panel open).</summary>
    public UIFocusScope? Top
    {
        get
        {
            UIFocusScope? best = null;
            for (int i = 0; i < _scopes.Count; i++)
            {
                var s = _scopes[i];
                if (s.OpenNow && (best is null || Above(s, best)))
                {
                    best = s;
                }
            }
            return best;
        }
    }

    /// <summary>The top scope's focused control; null before a key chose one.</summary>
    public GameObject? Focused => Top is UIFocusScope top && top.Current is GameObject c && Usable(c, top) ? c : null;

    /// <summary>The ring is drawn this frame.</summary>
    public bool RingShown => UISystem.Of(_ctx).FocusRingTarget is not null;

    internal void Add(UIFocusScope scope)
    {
        if (!_scopes.Contains(scope))
        {
            _scopes.Add(scope);
        }
    }

    internal void Remove(UIFocusScope scope)
    {
        _scopes.Remove(scope);
        var input = InputSystem.Of(_ctx);
        if (ReferenceEquals(input.KeyOwner, scope))
        {
            input.KeyOwner = null;
        }
    }

    void IRuntimeSystem.PreUpdate()
    {
        var input = InputSystem.Of(_ctx);
        var src = input.Source;
        var pointer = src.PointerPosition;
        if (src.PointerPressed || (_pointerKnown && Vector2.DistanceSquared(pointer, _pointer) > 0.25f))
        {
            _ringWanted = false;
        }
        _pointer = pointer;
        _pointerKnown = true;
        // Read every frame, so a stick held through play does not step as a panel opens.
        var stick = StickFlick(src.GamepadStick);

        var top = Top;
        if (src.PointerPressed && top is not null)
        {
            FollowPress(top, input.PointerScreen);
        }
        var owner = input.KeyOwner;
        if (owner is { IsAlive: true } && owner is not UIFocusScope)
        {
            return;
        }
        input.KeyOwner = top is { Modal: true } ? top : null;
        if (top is null)
        {
            return;
        }
        if (Pressed(input, Key.Escape, GamepadButton.East))
        {
            if (top.Cancel is Action cancel)
            {
                Use(input, Key.Escape, GamepadButton.East);
                cancel();
            }
            return;
        }
        bool shift = src.IsKeyDown(Key.LeftShift) || src.IsKeyDown(Key.RightShift);
        int tab = input.WasPressed(Key.Tab) ? (shift ? -1 : 1) : 0;
        var dir = stick != Vector2.Zero ? stick
            : Pressed(input, Key.Right, GamepadButton.DpadRight) ? Vector2.UnitX
            : Pressed(input, Key.Left, GamepadButton.DpadLeft) ? -Vector2.UnitX
            : Pressed(input, Key.Up, GamepadButton.DpadUp) ? Vector2.UnitY
            : Pressed(input, Key.Down, GamepadButton.DpadDown) ? -Vector2.UnitY
            : Vector2.Zero;
        bool submit = input.WasPressed(Key.Enter) || (!top.TypesText && input.WasPressed(Key.Space)) || input.WasPressed(GamepadButton.South);
        if (tab == 0 && dir == Vector2.Zero && !submit)
        {
            return;
        }
        UseNavigationKeys(input, top.TypesText);
        bool wasShown = _ringWanted;
        _ringWanted = true;
        var focus = Resolve(top);
        if (focus is null)
        {
            if (dir.X == 0f && dir.Y != 0f)
            {
                ScrollFallback(top, null, dir.Y);
            }
            return;
        }
        top.Remember(focus);
        if (submit)
        {
            // A key that only showed the ring presses nothing, except where the scope names the answer Enter takes.
            if (wasShown || ReferenceEquals(focus, DefaultOf(top)))
            {
                Submit(focus);
            }
        }
        else if (!wasShown)
        {
            Reveal(focus);
        }
        else if (tab != 0)
        {
            Step(top, focus, tab);
        }
        else if (dir.X != 0f && Adjust(focus, (int)dir.X))
        {
        }
        else
        {
            Move(top, focus, dir);
        }
    }

    void IRuntimeSystem.PostUpdate()
    {
        var ui = UISystem.Of(_ctx);
        var top = _ringWanted ? Top : null;
        if (top is null)
        {
            ui.FocusRingTarget = null;
            return;
        }
        // A panel opened (or a control went away) since the last key: the focus moves into what is on top.
        var focus = Resolve(top);
        if (focus is not null && !ReferenceEquals(focus, top.Current))
        {
            top.Remember(focus);
            Reveal(focus);
        }
        ui.FocusRingTarget = focus;
    }

    void IRuntimeSystem.SceneUnloaded() => UISystem.Of(_ctx).FocusRingTarget = null;

    /// <summary>A press on one of the top scope's controls moves the (hidden) focus there, so the keys go on from it.</summary>
    private void FollowPress(UIFocusScope top, Vector2 screen)
    {
        if (UISystem.Of(_ctx).Raycast(screen) is not UIGraphic hit)
        {
            return;
        }
        for (Transform? t = hit.Transform; t is not null; t = t.Parent)
        {
            if (Usable(t.GameObject, top))
            {
                top.Remember(t.GameObject);
                return;
            }
            if (t.GameObject.GetComponent<UIFocusScope>() is not null)
            {
                return;
            }
        }
    }

    /// <summary>The direction the stick was just pushed to (its larger axis), or zero.</summary>
    private Vector2 StickFlick(Vector2 stick)
    {
        var was = _stickWas;
        _stickWas = stick;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickStep || MathF.Max(MathF.Abs(was.X), MathF.Abs(was.Y)) >= StickStep)
        {
            return Vector2.Zero;
        }
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
    }

    private static bool Pressed(InputSystem input, Key key, GamepadButton button) => input.WasPressed(key) || input.WasPressed(button);

    private static void Use(InputSystem input, Key key, GamepadButton button)
    {
        input.Use(key);
        input.Use(button);
    }

    private static void UseNavigationKeys(InputSystem input, bool typesText)
    {
        input.Use(Key.Tab);
        input.Use(Key.Enter);
        if (!typesText)
        {
            input.Use(Key.Space);
        }
        Use(input, Key.Left, GamepadButton.DpadLeft);
        Use(input, Key.Right, GamepadButton.DpadRight);
        Use(input, Key.Up, GamepadButton.DpadUp);
        Use(input, Key.Down, GamepadButton.DpadDown);
        input.Use(GamepadButton.South);
    }

    /// <summary>The control the scope's focus is on: the remembered one, else its default, else where it starts, else the first in reading order.</summary>
    private GameObject? Resolve(UIFocusScope scope)
    {
        if (scope.Current is GameObject c && Usable(c, scope))
        {
            return c;
        }
        if (DefaultOf(scope) is GameObject d)
        {
            return d;
        }
        if (scope.StartAt?.Invoke() is GameObject s && Usable(s, scope))
        {
            return s;
        }
        Collect(scope);
        return _controls.Count > 0 ? _controls[0].GameObject : null;
    }

    private GameObject? DefaultOf(UIFocusScope scope)
        => scope.DefaultFocus?.Invoke() is GameObject d && Usable(d, scope) ? d : null;

    private bool Usable(GameObject go, UIFocusScope scope)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy || !ReferenceEquals(OwnerScope(go), scope))
        {
            return false;
        }
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IUINavigable n && n.CanFocus)
            {
                return true;
            }
        }
        return false;
    }

    private static UIFocusScope? OwnerScope(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIFocusScope>() is UIFocusScope s && s.IsActiveAndEnabled)
            {
                return s;
            }
        }
        return null;
    }

    private static IUINavigable? NavigableOn(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IUINavigable n && n.CanFocus)
            {
                return n;
            }
        }
        return null;
    }

    private static void Submit(GameObject focus)
    {
        try
        {
            NavigableOn(focus)?.Submit();
        }
        catch (Exception e)
        {
            Logging.Log.Error($"Pressing '{focus.Name}' from the keyboard failed: {e}", focus);
        }
    }

    private static bool Adjust(GameObject focus, int direction) => NavigableOn(focus)?.Adjust(direction) ?? false;

    /// <summary>The scope's controls in reading order: rows from the top, left to right within a row.</summary>
    private void Collect(UIFocusScope scope)
    {
        _found.Clear();
        _controls.Clear();
        scope.GameObject.GetComponentsInChildren(_found);
        foreach (var n in _found)
        {
            if (n.CanFocus && n.GameObject.GetComponent<RectLayout>() is not null && ReferenceEquals(OwnerScope(n.GameObject), scope)
                && IndexOf(n.GameObject) < 0)
            {
                _controls.Add(n);
            }
        }
        _controls.Sort(static (a, b) =>
        {
            var pa = Centre(a.GameObject);
            var pb = Centre(b.GameObject);
            if (MathF.Abs(pa.Y - pb.Y) > RowTolerance)
            {
                return pb.Y.CompareTo(pa.Y);
            }
            return pa.X.CompareTo(pb.X);
        });
    }

    private int IndexOf(GameObject go)
    {
        for (int i = 0; i < _controls.Count; i++)
        {
            if (ReferenceEquals(_controls[i].GameObject, go))
            {
                return i;
            }
        }
        return -1;
    }

    private void Step(UIFocusScope scope, GameObject from, int by)
    {
        Collect(scope);
        if (_controls.Count == 0)
        {
            return;
        }
        int at = IndexOf(from);
        int next = at < 0 ? (by > 0 ? 0 : _controls.Count - 1) : ((at + by) % _controls.Count + _controls.Count) % _controls.Count;
        Focus(scope, _controls[next].GameObject);
    }

    /// <summary>The nearest control whose centre lies in direction <paramref name="dir"/>, weighing sideways distance double.</summary>
    private void Move(UIFocusScope scope, GameObject from, Vector2 dir)
    {
        Collect(scope);
        var p = Centre(from);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var n in _controls)
        {
            var d = Centre(n.GameObject) - p;
            float along = Vector2.Dot(d, dir);
            if (ReferenceEquals(n.GameObject, from) || along <= 1f)
            {
                continue;
            }
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = n.GameObject;
            }
        }
        if (best is not null)
        {
            Focus(scope, best);
        }
        else if (dir.X == 0f)
        {
            ScrollFallback(scope, from, dir.Y);
        }
    }

    private static void Focus(UIFocusScope scope, GameObject go)
    {
        scope.Remember(go);
        Reveal(go);
    }

    /// <summary>A control in a scrolled list is scrolled into view as it takes the focus.</summary>
    private static void Reveal(GameObject go)
    {
        if (go.Transform.Parent is not Transform parent || UISystem.ScrollListAbove(parent.GameObject) is not UIScrollList list)
        {
            return;
        }
        Span<Vector3> own = stackalloc Vector3[4];
        Span<Vector3> view = stackalloc Vector3[4];
        if (go.GetComponent<RectLayout>() is not RectLayout r || list.GameObject.GetComponent<RectLayout>() is not RectLayout lr)
        {
            return;
        }
        r.GetScreenCorners(own);
        lr.GetScreenCorners(view);
        float scale = MathF.Max(1e-4f, list.Transform.LossyScale.Y);
        float top = MathF.Max(own[0].Y, own[2].Y), bottom = MathF.Min(own[0].Y, own[2].Y);
        float viewTop = MathF.Max(view[0].Y, view[2].Y), viewBottom = MathF.Min(view[0].Y, view[2].Y);
        if (top > viewTop)
        {
            list.ScrollPosition -= (top - viewTop) / scale;
        }
        else if (bottom < viewBottom)
        {
            list.ScrollPosition += (viewBottom - bottom) / scale;
        }
    }

    /// <summary>Up or Down with no control that way scrolls the list the focus is in (or the scope's first list) a notch.</summary>
    private void ScrollFallback(UIFocusScope scope, GameObject? from, float up)
    {
        var list = from is not null ? UISystem.ScrollListAbove(from) : null;
        if (list is null)
        {
            _lists.Clear();
            scope.GameObject.GetComponentsInChildren(_lists);
            list = _lists.Count > 0 ? _lists[0] : null;
        }
        list?.ScrollBy(up > 0f ? 1f : -1f);
    }

    private static Vector2 Centre(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        go.GetComponent<RectLayout>()!.GetScreenCorners(c);
        var m = (c[0] + c[2]) * 0.5f;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>Which of two open scopes is on top: priority, then the canvas drawn later, then the object drawn later.</summary>
    private static bool Above(UIFocusScope a, UIFocusScope b)
    {
        if (a.Priority != b.Priority)
        {
            return a.Priority > b.Priority;
        }
        var ca = a.GameObject.GetComponentInParent<Canvas>();
        var cb = b.GameObject.GetComponentInParent<Canvas>();
        if (!ReferenceEquals(ca, cb))
        {
            if (ca is null || cb is null)
            {
                return cb is null;
            }
            return ca.SortingOrder != cb.SortingOrder ? ca.SortingOrder > cb.SortingOrder : ca.Sequence > cb.Sequence;
        }
        return DrawnAfter(a.Transform, b.Transform);
    }

    private static bool DrawnAfter(Transform a, Transform b)
    {
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db)
        {
            x = x.Parent!;
            da--;
        }
        while (db > da)
        {
            y = y.Parent!;
            db--;
        }
        if (ReferenceEquals(x, y))
        {
            // One holds the other: children draw over their parent.
            return Depth(a) > Depth(b);
        }
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.GetSiblingIndex() > y.GetSiblingIndex();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }
        return d;
    }
}
