using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Runtime.Input;

/// <summary>
/// Pointer routing, once per frame before Update. A press goes to the topmost UI element under the pointer
/// (any UI graphic that catches the pointer blocks the world); the element that took the press gets up
/// and, when the release is over it too, click. Only when no UI element is hit does the press reach the
/// world: the object picked under the pointer gets down, then drag every held frame and up, wherever the
/// pointer goes. A press on a scroll list's content turns into scrolling once it moves far enough.
/// </summary>
internal sealed class PointerDispatcher
{
    /// <summary>Screen pixels a press may move before a scroll list takes it over.</summary>
    public const float DragThreshold = 10f;

    private readonly RuntimeContext _ctx;
    private readonly InputSystem _input;
    private readonly PointerEventData _event = new();
    // Room for the behaviours of any object the pointer presses: dispatching to one makes nothing.
    private readonly List<Behaviour> _behaviours = new(16);
    private GameObject? _uiTarget;
    private UIScrollList? _scroll;
    private bool _scrolling;
    private GameObject? _worldTarget;
    private Vector2 _pressAt;
    private Vector2 _lastAt;
    private double _pressTime;

    public PointerDispatcher(RuntimeContext ctx, InputSystem input)
    {
        _ctx = ctx;
        _input = input;
    }

    public bool PressedOnUI { get; private set; }

    public void Reset()
    {
        _uiTarget = null;
        _scroll = null;
        _scrolling = false;
        _worldTarget = null;
        PressedOnUI = false;
    }

    public void Dispatch()
    {
        var src = _input.Source;
        var ui = _ctx.GetSystem<UISystem>();
        var pos = _input.PointerScreen;
        if (src.Wheel != 0 && ui is not null)
        {
            ui.ScrollListAt(pos)?.ScrollBy(src.Wheel);
        }
        if (src.PointerPressed)
        {
            Press(ui, pos);
        }
        else if (src.PointerHeld)
        {
            Hold(pos);
        }
        if (src.PointerReleased)
        {
            Release(ui, pos);
        }
    }

    private void Press(UISystem? ui, Vector2 pos)
    {
        Reset();
        _pressAt = pos;
        _lastAt = pos;
        _pressTime = _ctx.Clock.Realtime;
        Fill(pos, Vector2.Zero);
        var hit = ui?.RaycastForInput(pos);
        if (hit is not null)
        {
            PressedOnUI = true;
            _uiTarget = UISystem.HandlerTarget(hit);
            _scroll = UISystem.ScrollListAbove(hit.GameObject);
            if (_uiTarget is not null)
            {
                UISystem.Send(_uiTarget, UISystem.PhaseDown, _event);
            }
            return;
        }
        var picker = _ctx.GetService<IWorldPointerPicker>();
        if (picker is null || Camera.Main is null)
        {
            return;
        }
        var target = picker.Pick(_event.WorldPosition);
        if (target is not null && target.IsAlive)
        {
            _worldTarget = target;
            SendWorld(0);
        }
    }

    private void Hold(Vector2 pos)
    {
        var delta = pos - _lastAt;
        _lastAt = pos;
        Fill(pos, delta);
        if (_scroll is not null && _scroll.IsAlive)
        {
            if (!_scrolling && Vector2.Distance(pos, _pressAt) > DragThreshold)
            {
                // The press becomes a scroll: the element under it is released without a click.
                _scrolling = true;
                if (_uiTarget is not null && _uiTarget != _scroll.GameObject && _uiTarget.IsAlive)
                {
                    UISystem.Send(_uiTarget, UISystem.PhaseUp, _event);
                }
                _uiTarget = null;
                _scroll.BeginDrag();
            }
            if (_scrolling)
            {
                _scroll.DragBy(delta);
            }
        }
        if (_worldTarget is not null)
        {
            if (!_worldTarget.IsAlive)
            {
                _worldTarget = null;
                return;
            }
            SendWorld(1);
        }
    }

    private void Release(UISystem? ui, Vector2 pos)
    {
        Fill(pos, pos - _lastAt);
        if (_scrolling && _scroll is not null && _scroll.IsAlive)
        {
            _scroll.EndDrag();
        }
        if (_uiTarget is not null && _uiTarget.IsAlive)
        {
            UISystem.Send(_uiTarget, UISystem.PhaseUp, _event);
            var hit = ui?.RaycastForInput(pos);
            if (hit is not null && UISystem.HandlerTarget(hit) == _uiTarget)
            {
                UISystem.Send(_uiTarget, UISystem.PhaseClick, _event);
            }
        }
        if (_worldTarget is not null && _worldTarget.IsAlive)
        {
            SendWorld(2);
        }
        _uiTarget = null;
        _worldTarget = null;
        _scroll = null;
        _scrolling = false;
    }

    private void Fill(Vector2 pos, Vector2 delta)
    {
        _event.Position = pos;
        _event.Delta = delta;
        _event.PressPosition = _pressAt;
        _event.WindowPosition = _input.Source.PointerPosition;
        _event.Button = 0;
        _event.Used = false;
        _event.HeldTime = (float)(_ctx.Clock.Realtime - _pressTime);
        var cam = Camera.Main;
        if (cam is not null)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(pos, -cam.Transform.Position.Z));
            _event.WorldPosition = new Vector2(w.X, w.Y);
        }
        else
        {
            _event.WorldPosition = Vector2.Zero;
        }
    }

    private void SendWorld(int phase)
    {
        var go = _worldTarget!;
        _behaviours.Clear();
        go.GetComponents(_behaviours);
        var flag = phase switch
        {
            0 => CallbackMask.PointerDown,
            1 => CallbackMask.PointerDrag,
            _ => CallbackMask.PointerUp,
        };
        for (int i = 0; i < _behaviours.Count && !_event.Used; i++)
        {
            var b = _behaviours[i];
            if ((b.Callbacks & flag) != 0 && b.IsActiveAndEnabled)
            {
                b.CallPointer(phase, _event);
            }
        }
        _behaviours.Clear();
    }
}
