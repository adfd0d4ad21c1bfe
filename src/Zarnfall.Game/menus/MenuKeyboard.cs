using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>
/// The menu by keyboard and controller: the menu's canvas is a focus scope like every panel (Tab in
/// reading order, arrows and the D-pad to the nearest button, Enter / Space / the lower face button
/// press, the ring from the first key on). What is the menu's own is the way back: Esc or the back
/// button with nothing over the menu asks before quitting. A panel, card or message over the menu owns
/// the keys itself while it shows.
/// </summary>
public sealed class MenuKeyboard : Behaviour
{
    /// <summary>The menu's focus scope.</summary>
    public UIFocusScope? scope;

    /// <summary>The control Enter would press; null before the first key (or while a panel over the menu has the focus).</summary>
    public GameObject? Focused
    {
        get
        {
            var nav = UINavigator.Of(RuntimeContext.Current);
            return nav.Top == scope ? nav.Focused : null;
        }
    }

    /// <summary>Asks whether to quit (at once only when there is no message box at all).</summary>
    public void AskToQuit()
    {
        var box = Screen_Global.inst?.messageBox;
        if (box is null)
        {
            Application.Quit();
            return;
        }
        // A message still sliding out after its answer refuses the question: a second Esc then does nothing.
        box.Show("Quit", "Leave Zarnfall now?", null, "Quit", "Stay", Application.Quit, null, null, this);
    }

    /// <summary>Makes the menu's <paramref name="canvas"/> a focus scope whose cancel asks to quit.</summary>
    public static MenuKeyboard Build(GameObject canvas)
    {
        var keys = canvas.AddComponent<MenuKeyboard>();
        var scope = canvas.AddComponent<UIFocusScope>();
        scope.Cancel = keys.AskToQuit;
        keys.scope = scope;
        return keys;
    }
}
