using Zarnfall.Fx;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Menus;

/// <summary>
/// The settings panel on the run-long screens holder, opened from the menu and the pause menu: one page
/// at a time (sound, display, play, keys, accessibility), every change saved and applied at once. It is a
/// focus scope like every panel: Esc closes it and nothing behind it (a key button listening for its new
/// key, or a message over it, takes the keys first); Left and Right move a focused slider.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>The pages, in the order of their tabs.</summary>
    public GameObject[] pages = Array.Empty<GameObject>();

    /// <summary>The tab buttons' highlight, by page.</summary>
    public GameObject[] tabMarks = Array.Empty<GameObject>();

    public KeyBindButton[] keyButtons = Array.Empty<KeyBindButton>();

    public int Page { get; private set; }

    public static SettingsPanel? inst => Screen_Global.inst?.settingsPanel;

    public bool IsOpen => UIPanel.IsOpen(GameObject);

    /// <summary>Opens the panel on its first page.</summary>
    public void Open()
    {
        ShowPage(0);
        UIPanel.Show(GameObject);
    }

    public void Close() => UIPanel.Hide(GameObject);

    public void ShowPage(int index)
    {
        if (index < 0 || index >= pages.Length)
        {
            return;
        }
        Page = index;
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == index);
            if (i < tabMarks.Length)
            {
                tabMarks[i].SetActive(i == index);
            }
        }
    }

}
