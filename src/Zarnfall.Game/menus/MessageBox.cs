using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Menus;

/// <summary>
/// The game's one modal message: a title, a text, an optional icon and up to two buttons, each with its
/// own callback. Reach it through <c>Screen_Global.inst.messageBox</c>:
/// <code>
/// Screen_Global.inst?.messageBox?.Show("Store", "Not enough Challenge Zarn.");          // a close control, no buttons
/// box.Show("Reset", "Start again from nothing?", null, "Reset", "Keep", DoReset, null);  // two buttons
/// </code>
/// While a message shows (from <see cref="Show"/> until its closing slide ends) another <see cref="Show"/>
/// is dropped, callbacks included, and returns false. A click runs its button's callback once, then the
/// box slides out; clicks during the slide do nothing. The box is drawn above every panel and catches
/// every pointer press and key behind it; Esc answers as its cancel button would (the second button,
/// else the only one, else the close control) and Enter takes the focused answer, the first at the start. A scene change closes it at once without running any
/// callback; a callback that throws is logged and the box closes all the same.
/// </summary>
public sealed class MessageBox : Behaviour
{
    /// <summary>The dialog's effects, "Open" and "Close"; the closing one's completion deactivates the dialog.</summary>
    public Util_Tween? tween;

    public UIText? titleText;

    public UIText? messageText;

    /// <summary>Hidden when a message has no icon.</summary>
    public UIImage? iconImage;

    /// <summary>The first button: a button with a text label in a child.</summary>
    public GameObject? button1;

    public GameObject? button2;

    /// <summary>The control that closes a message without buttons.</summary>
    public GameObject? closeButton;

    private bool _escGivesFirst;
    private Action? _onClick1;
    private Action? _onClick2;
    private Action? _onDismissed;
    private Object? _owner;
    private bool _closing;
    private Vector2 _button1At;
    private Vector2 _button2At;
    private bool _prepared;

    /// <summary>A message shows (sliding out included).</summary>
    public bool IsOpen => IsAlive && GameObject.ActiveSelf;

    /// <summary>
    /// Shows a message; ignored (returning false) while another one shows. A button whose text is null or
    /// empty is hidden; with neither, the close control shows. <paramref name="onDismissed"/> runs when
    /// the message goes without either button (its close control, Esc with no buttons). With an
    /// <paramref name="owner"/> the message belongs to it: asked for by a destroyed owner it is dropped,
    /// and none of its callbacks runs once the owner is gone.
    /// </summary>
    public bool Show(string? title, string? message, Sprite? icon = null, string? buttonText1 = null, string? buttonText2 = null,
        Action? onClick1 = null, Action? onClick2 = null, Action? onDismissed = null, Object? owner = null, bool escGivesFirst = false)
    {
        if (!IsAlive)
        {
            Log.Warning($"Message \"{title}\" dropped: the message box no longer exists.");
            return false;
        }
        if (owner is not null && !owner.IsAlive)
        {
            Log.Warning($"Message \"{title}\" dropped: it was asked for by '{owner}', which no longer exists.", this);
            return false;
        }
        if (GameObject.ActiveSelf)
        {
            return false;
        }
        if (titleText is not null)
        {
            titleText.Text = title ?? "";
        }
        if (messageText is not null)
        {
            messageText.Text = message ?? "";
        }
        if (iconImage is not null)
        {
            iconImage.Sprite = icon;
            iconImage.GameObject.SetActive(icon is not null);
        }
        _onClick1 = onClick1;
        _onClick2 = onClick2;
        _onDismissed = onDismissed;
        _owner = owner;
        _escGivesFirst = escGivesFirst;
        _closing = false;
        Prepare();
        bool first = SetButton(button1, buttonText1);
        bool second = SetButton(button2, buttonText2);
        ArrangeButtons(first, second);
        closeButton?.SetActive(!first && !second);
        GameObject.SetActive(true);
        return true;
    }

    /// <summary>The first button's click.</summary>
    public void UI_Button1() => Answer(1);

    /// <summary>The second button's click.</summary>
    public void UI_Button2() => Answer(2);

    /// <summary>The close control's click (a message without buttons).</summary>
    public void UI_Close() => Answer(0);

    /// <summary>
    /// Esc or a controller's back button: the answer the cancel button gives (the second, else the only one,
    /// else the close control); the first when the message was shown with <c>escGivesFirst</c>, for a second
    /// answer that throws something away, so a reflex Esc keeps it.
    /// </summary>
    public void UI_Cancel() => Answer(_escGivesFirst && button1 is { ActiveSelf: true } ? 1
        : button2 is { ActiveSelf: true } ? 2 : button1 is { ActiveSelf: true } ? 1 : 0);

    /// <summary>Sliding out after an answer.</summary>
    public bool IsClosing => IsOpen && _closing;

    /// <summary>The control Enter takes before any key moved the focus: the first answer, else the close control.</summary>
    public GameObject? DefaultAnswer => button1 is { ActiveSelf: true } ? button1 : closeButton;

    protected override void OnDisable() => Forget();

    /// <summary>A scene change: the message goes at once, no button's callback runs (they belong to the old scene).</summary>
    internal void CloseForSceneChange()
    {
        if (!IsOpen)
        {
            return;
        }
        var dismissed = _closing ? null : _onDismissed;
        var owner = _owner;
        Forget();
        if (tween is not null)
        {
            Tweens.Kill(tween.Transform);
        }
        GameObject.SetActive(false);
        // What waits on the message (a step held by the connectivity gate) learns that it went, unless
        // its owner went with the old scene.
        if (owner is null || owner.IsAlive)
        {
            Run(dismissed, "dismissal");
        }
    }

    private void Answer(int which)
    {
        if (!IsOpen || _closing)
        {
            return;
        }
        _closing = true;
        var action = which switch
        {
            1 => _onClick1,
            2 => _onClick2,
            _ => _onDismissed,
        };
        var owner = _owner;
        Forget();
        if (owner is null || owner.IsAlive)
        {
            Run(action, which == 0 ? "close" : "button " + which);
        }
        if (tween is not null && tween.HasEffect(tween.effect_CloseDisable) && IsAlive)
        {
            tween.Close_And_Disable();
        }
        else if (IsAlive)
        {
            GameObject.SetActive(false);
        }
    }

    private void Forget()
    {
        _onClick1 = null;
        _onClick2 = null;
        _onDismissed = null;
        _owner = null;
    }

    private void Run(Action? action, string what)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"The message box's {what} callback failed: {e}", this);
        }
    }

    // Done at the first message rather than in Awake, which waits for the (inactive) dialog's first showing.
    private void Prepare()
    {
        if (_prepared)
        {
            return;
        }
        _prepared = true;
        MessageBoxSceneWatch.Watch(RuntimeContext.Current, this);
        _button1At = button1?.GetComponent<RectLayout>()?.AnchoredPosition ?? Vector2.Zero;
        _button2At = button2?.GetComponent<RectLayout>()?.AnchoredPosition ?? Vector2.Zero;
    }

    // Two buttons stand side by side as laid out; a single one moves to the middle of their row.
    private void ArrangeButtons(bool first, bool second)
    {
        Place(button1, first && !second ? new Vector2(0f, _button1At.Y) : _button1At);
        Place(button2, second && !first ? new Vector2(0f, _button2At.Y) : _button2At);
    }

    private static void Place(GameObject? button, Vector2 at)
    {
        if (button?.GetComponent<RectLayout>() is RectLayout layout)
        {
            layout.AnchoredPosition = at;
        }
    }

    private static bool SetButton(GameObject? button, string? text)
    {
        if (button is null)
        {
            return false;
        }
        bool shown = !string.IsNullOrEmpty(text);
        button.SetActive(shown);
        if (shown && button.GetComponentInChildren<UIText>(includeInactive: true) is UIText label)
        {
            label.Text = text!;
        }
        return shown;
    }
}
