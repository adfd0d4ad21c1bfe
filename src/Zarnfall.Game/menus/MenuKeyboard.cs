using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Fx;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>
/// The menu by keyboard: Tab and Shift+Tab walk the buttons in reading order, the arrows move to the
/// nearest button that way, Enter or Space presses the focused one, and Esc closes the panel (or the
/// share's card) that is open or, with none, asks before quitting. The focus ring shows from the first
/// key on, so a mouse player never sees it. While a panel or a message holds the keys this reads nothing.
/// </summary>
public sealed class MenuKeyboard : Behaviour
{
    public const string FocusRingName = "FocusRing";

    /// <summary>The canvas whose buttons take the focus.</summary>
    public GameObject? root;

    /// <summary>The ring drawn around the focused button.</summary>
    public RectLayout? ring;

    private readonly List<UIButton> _buttons = new();
    private readonly List<UIPanel> _panels = new();
    private UIButton? _focused;

    /// <summary>The button Enter would press; null before the first key.</summary>
    public UIButton? Focused => _focused is { IsAlive: true } ? _focused : null;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Escape();
            return;
        }
        if (!AnyKeyDown())
        {
            return;
        }
        // A panel over the menu (the weekly board scrolls with the arrows) keeps the keys for itself.
        if (OpenPanel() is not null)
        {
            return;
        }
        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Tab))
        {
            Step(back ? -1 : 1);
        }
        else if (Input.GetKeyDown(Key.Right))
        {
            Move(Vector2.UnitX);
        }
        else if (Input.GetKeyDown(Key.Left))
        {
            Move(-Vector2.UnitX);
        }
        else if (Input.GetKeyDown(Key.Up))
        {
            Move(Vector2.UnitY);
        }
        else if (Input.GetKeyDown(Key.Down))
        {
            Move(-Vector2.UnitY);
        }
        else if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) && Focused is UIButton button && Usable(button))
        {
            button.Click();
        }
    }

    protected override void LateUpdate()
    {
        if (ring is null)
        {
            return;
        }
        var focused = Focused;
        bool show = focused is not null && Usable(focused);
        if (ring.GameObject.ActiveSelf != show)
        {
            ring.GameObject.SetActive(show);
        }
    }

    private static bool AnyKeyDown()
        => Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Up)
            || Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space);

    private UIPanel? OpenPanel()
    {
        _panels.Clear();
        FindObjectsByType(_panels);
        foreach (var panel in _panels)
        {
            if (panel.IsOpenNow)
            {
                return panel;
            }
        }
        return null;
    }

    /// <summary>Closes the open panel; with none, asks whether to quit.</summary>
    private void Escape()
    {
        if (OpenPanel() is UIPanel panel)
        {
            UIPanel.Hide(panel.GameObject);
            return;
        }
        if (FindAnyObjectByType<ShareToast>() is ShareToast toast)
        {
            toast.UI_Close();
            return;
        }
        var box = Screen_Global.inst?.messageBox;
        if (box is null || !box.Show("Quit", "Leave Zarnfall now?", null, "Quit", "Stay", Application.Quit, null, null, this))
        {
            Application.Quit();
        }
    }

    private void Collect()
    {
        _buttons.Clear();
        root?.GetComponentsInChildren(_buttons);
        _buttons.RemoveAll(b => !Usable(b));
        // Reading order: rows from the top, left to right within a row.
        _buttons.Sort((a, b) =>
        {
            var pa = Centre(a);
            var pb = Centre(b);
            if (MathF.Abs(pa.Y - pb.Y) > 20f)
            {
                return pb.Y.CompareTo(pa.Y);
            }
            return pa.X.CompareTo(pb.X);
        });
    }

    private void Step(int by)
    {
        Collect();
        if (_buttons.Count == 0)
        {
            return;
        }
        int at = Focused is UIButton f ? _buttons.IndexOf(f) : -1;
        int next = at < 0 ? (by > 0 ? 0 : _buttons.Count - 1) : ((at + by) % _buttons.Count + _buttons.Count) % _buttons.Count;
        Focus(_buttons[next]);
    }

    /// <summary>The nearest button whose centre lies in direction <paramref name="dir"/>, weighing sideways distance double.</summary>
    private void Move(Vector2 dir)
    {
        Collect();
        if (Focused is not UIButton from || !_buttons.Contains(from))
        {
            if (_buttons.Count > 0)
            {
                Focus(_buttons[0]);
            }
            return;
        }
        var p = Centre(from);
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            var d = Centre(b) - p;
            float along = Vector2.Dot(d, dir);
            if (b == from || along <= 1f)
            {
                continue;
            }
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null)
        {
            Focus(best);
        }
    }

    private void Focus(UIButton button)
    {
        _focused = button;
        if (ring is null)
        {
            return;
        }
        // The ring rides on the button, a little larger, so it follows any layout; as its first child it
        // glows over the button's face and under its icon and label.
        ring.Transform.SetParent(button.Transform, false);
        ring.Transform.SetSiblingIndex(0);
        ring.Stretch(-14f, -14f, -14f, -14f);
        ring.GameObject.SetActive(true);
    }

    private static bool Usable(UIButton b) => b.IsAlive && b.Interactable && b.GameObject.ActiveInHierarchy;

    private static Vector2 Centre(UIButton b)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        b.GameObject.GetComponent<RectLayout>()!.GetScreenCorners(c);
        var m = (c[0] + c[2]) * 0.5f;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>Adds the keyboard to the menu's <paramref name="canvas"/> with its ring.</summary>
    public static MenuKeyboard Build(GameObject canvas)
    {
        var keys = canvas.AddComponent<MenuKeyboard>();
        keys.root = canvas;
        var ring = UiKit.Image(canvas, FocusRingName, Runtime.Rendering.Sprites.RoundedSquare, UiKit.Accent.WithAlpha(0.45f), Vector2.Zero, Vector2.One, Vector2.Zero, sliced: true);
        ring.RaycastTarget = false;
        keys.ring = ring.Layout;
        ring.GameObject.SetActive(false);
        return keys;
    }
}
