/*
 * Builds the settings panel in code: a shade, a card, five tabs and a page of rows under each tab.
 * Build runs once per Screen_Global, hands the finished panel to it and leaves it inactive. The
 * page methods describe their rows through Slider, Switch, Choice and Note, which create the
 * widgets and give each setting component a read and a write delegate. No setting value is kept
 * here: the delegates go to PlayerSettings, Screen or the theme classes whenever they are called.
 * The key rows differ, as their buttons also share one array of siblings.
 */
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.Storage;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The settings panel on the run-long screens holder: a card with five tabs and a page per tab, above
/// the shop's panels and under the message box. Rows are named after their setting so tests and the
/// autoplay player can find them.
/// </summary>
public static class SettingsContent
{
    /// <summary>Canvas order: over the shop, under the loading indicator and the message box.</summary>
    public const int SortingOrder = 600;

    public const string PanelName = "Settings";

    /// <summary>The menu's and the pause menu's button to the panel.</summary>
    public const string OpenButton = "SettingsButton";

    /// <summary>
    /// The order matters: Build fills pages[0] to pages[4] by position, so moving a name here
    /// without moving its page call puts the wrong rows under a tab. A sixth name would also need a
    /// page call and a new tab offset, since the tabs are centred for five.
    /// </summary>
    public static readonly string[] Tabs = { "Sound", "Display", "Play", "Keys", "Access" };

    /// <summary>The theme the Contrast switch goes back to.</summary>
    public const string ThemeBeforeContrastKey = "Setting_ThemeBeforeContrast";

    /// <summary>
    /// Indexed by the numeric value of FrameCap, because DisplayPage casts in both directions. The
    /// names must keep the order of the enum's values, or the row would show one cap and set
    /// another.
    /// </summary>
    public static readonly string[] FrameCapNames = { "VSync", "60 fps", "120 fps", "Uncapped" };

    /// <summary>
    /// Anchors are fractions of the parent, with y running upwards: (0.5, 1) is the middle of the
    /// top edge. That is why offsets from Top are negative to go down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Color Inset = new(1f, 1f, 1f, 0.05f);
    /// <summary>
    /// Also the size of each page. As pages are centred on the card, an offset from a page's top
    /// edge equals the same offset from the card's top edge.
    /// </summary>
    private static readonly Vector2 CardSize = new(940f, 1500f);
    /// <summary>
    /// Distance from one row to the next. Rows are 130 high, so 20 units stay free between them.
    /// </summary>
    private const float RowPitch = 150f;
    /// <summary>
    /// Offset of row 0 from the page's top, below the title and tabs. With RowPitch, rows 0 to 3
    /// sit at -360, -510, -660 and -810.
    /// </summary>
    private const float FirstRow = -360f;

    /// <summary>
    /// Creates the whole panel under the global screen's object, so it shares that object's
    /// lifetime. The caller gets it hidden, with the sound page selected. Call it once per holder:
    /// a second call would add another canvas and replace the settingsPanel reference.
    /// </summary>
    public static SettingsPanel Build(Screen_Global global)
    {
        var canvas = new GameObject("SettingsCanvas", global.GameObject.Transform);
        canvas.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var panelGo = UiKit.Shade(canvas, PanelName, UiKit.ShadeColor);
        var panel = panelGo.AddComponent<SettingsPanel>();
        // The shade may be see-through, but the card is forced to full alpha so that whatever lies
        // behind does not show through the rows.
        var card = UiKit.Node(panelGo, "Card", Center, CardSize, Vector2.Zero);
        Background(card, UiKit.PanelColor.WithAlpha(1f));
        // The title is 940 - 260 = 680 wide, which leaves 130 units on either side and keeps it
        // off the close control in the corner.
        UiKit.Text(card, "Title", "SETTINGS", 76f, UiKit.Accent, Top, new Vector2(CardSize.X - 260f, 110f), new Vector2(0f, -80f), bold: true);
        UiKit.IconButton(card, ShopContent.CloseButton, GameSprites.Cross, UiKit.Quiet, Vector2.One, 100f, new Vector2(-36f, -36f), panel.Close);

        var pages = new GameObject[Tabs.Length];
        var marks = new GameObject[Tabs.Length];
        var tabs = new GameObject[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            // The handler needs its own copy. A for loop has one i for all its rounds, so handlers
            // that captured it would all ask for page 5 after the loop, one past the last page.
            int index = i;
            // Five tabs 176 apart, centred on the card: x is -352, -176, 0, 176 and 352. At a
            // width of 168 they leave 8 units between neighbours.
            var tab = UiKit.Button(card, "Tab" + Tabs[i], Tabs[i], UiKit.Quiet, Top, new Vector2(168f, 96f),
                new Vector2(-2f * 176f + i * 176f, -205f), () => panel.ShowPage(index));
            tabs[i] = tab.GameObject;
            marks[i] = UiKit.Image(tab.GameObject, "Mark", Sprites.RoundedSquare, UiKit.Accent, new Vector2(0.5f, 0f), new Vector2(120f, 10f),
                new Vector2(0f, 6f), sliced: true).GameObject;
            // Pages lie on top of one another at the same place and size, so they can be read only
            // when ShowPage leaves a single one showing.
            pages[i] = UiKit.Node(card, "Page" + Tabs[i], Center, CardSize, Vector2.Zero);
        }
        SoundPage(pages[0]);
        DisplayPage(pages[1]);
        PlayPage(pages[2]);
        panel.keyButtons = KeysPage(pages[3]);
        AccessPage(pages[4]);
        // The arrays have to be on the panel before ShowPage(0), which picks the first page and
        // its mark from them.
        panel.pages = pages;
        panel.tabMarks = marks;
        panel.ShowPage(0);
        PanelTweens.SlideUp(panelGo, card);
        // The keyboard starts on the page's tab, not on the close control in the corner.
        panelGo.GetComponent<UIFocusScope>()!.StartAt = () => tabs[panel.Page];
        // Hidden last, after the page choice, the slide effect and the focus rule are set up.
        // StartAt is a delegate, so it looks up panel.Page when focus is needed and finds the tab
        // in use then, not tab 0.
        panelGo.SetActive(false);
        global.settingsPanel = panel;
        return panel;
    }

    /// <summary>The button that opens the panel, for any screen (the menu, the pause menu).</summary>
    public static UIButton AddOpenButton(GameObject parent, Vector2 anchor, Vector2 position, float size = 110f)
        => UiKit.IconButton(parent, OpenButton, GameSprites.Gear, UiKit.Quiet, anchor, size, position, () => SettingsPanel.inst?.Open());

    /// <summary>
    /// The Sound switch shows the opposite of the stored flag: Muted = false reads as on, and
    /// switching on writes Muted = false. Both delegates must keep the negation, or the switch
    /// would jump back after a press.
    /// </summary>
    private static void SoundPage(GameObject page)
    {
        Slider(page, 0, "MasterVolume", "Master volume", PlayerSettings.VolumeRange, () => PlayerSettings.MasterVolume, v => PlayerSettings.MasterVolume = v);
        Slider(page, 1, "EffectsVolume", "Effects volume", PlayerSettings.VolumeRange, () => PlayerSettings.EffectsVolume, v => PlayerSettings.EffectsVolume = v);
        Switch(page, 2, "Sound", "Sound on (M)", () => !PlayerSettings.Muted, on => PlayerSettings.Muted = !on);
        Note(page, 3, "Switching the sound back on returns to the master volume.");
    }

    private static void DisplayPage(GameObject page)
    {
        // The read asks the window itself, while the write goes through PlayerSettings. A
        // full-screen change made elsewhere, such as by F11, is therefore what the row reads next.
        // Option 0 is windowed and option 1 full screen.
        Choice(page, 0, "WindowMode", "Window", new[] { "Windowed", "Full screen" },
            () => Screen.FullScreen ? 1 : 0, i => PlayerSettings.FullScreen = i == 1);
        Slider(page, 1, "UiScale", "Interface size", PlayerSettings.UiScaleRange, () => PlayerSettings.UiScale, v => PlayerSettings.UiScale = v);
        Choice(page, 2, "FrameCap", "Frame rate", FrameCapNames, () => (int)PlayerSettings.FrameCap, i => PlayerSettings.FrameCap = (FrameCap)i);
        Note(page, 3, "F11 or Alt+Enter switch full screen. The window opens where you left it.");
    }

    private static void PlayPage(GameObject page)
    {
        Slider(page, 0, "AimSensitivity", "Aim sensitivity", PlayerSettings.AimSensitivityRange,
            () => PlayerSettings.AimSensitivity, v => PlayerSettings.AimSensitivity = v);
        Slider(page, 1, "AimLine", "Aim line length", PlayerSettings.AimLineRange, () => PlayerSettings.AimLine, v => PlayerSettings.AimLine = v);
        Switch(page, 2, "Ads", "Ads between games", () => PlayerSettings.AdsOn, on =>
        {
            // The setting is stored before the ads controller is told to apply it, so that the
            // controller can find the new value.
            PlayerSettings.AdsOn = on;
            Online.QuorvixAdsCtrl.Instance.ApplyAdsSetting();
        });
        Switch(page, 3, "Analytics", "Share play statistics", () => PlayerSettings.AnalyticsOn, on => PlayerSettings.AnalyticsOn = on);
    }

    /// <summary>
    /// Builds one row per rebindable action and returns the bind buttons in row order, which Build
    /// stores on the panel. A new KeyAction needs an entry in the table to become rebindable here.
    /// </summary>
    private static KeyBindButton[] KeysPage(GameObject page)
    {
        (KeyAction Action, string Label)[] rows =
        {
            (KeyAction.TurnLeft, "Turn left"), (KeyAction.TurnRight, "Turn right"), (KeyAction.FineAim, "Fine aim (hold)"),
            (KeyAction.Booster1, "Super ball"), (KeyAction.Booster2, "Fire ball"), (KeyAction.Booster3, "Laser"),
            (KeyAction.Booster4, "Tesla coil"), (KeyAction.Pause, "Pause"),
        };
        var buttons = new KeyBindButton[rows.Length];
        // Key rows are packed closer than the other pages' rows: 100 high and 112 apart. Starting
        // at -360 + 50 = -310, the eighth lands at -310 - 7 * 112 = -1094, which leaves room for
        // the reset button at the bottom.
        const float pitch = 112f;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = UiKit.Node(page, "Key" + rows[i].Action, Top, new Vector2(860f, 100f), new Vector2(0f, FirstRow + 50f - i * pitch));
            Background(row, Inset);
            UiKit.Text(row, "Label", rows[i].Label, 42f, UiKit.TextColor, Left, new Vector2(420f, 80f), new Vector2(40f, 0f), TextAnchor.MiddleLeft);
            // Declared before the button because the press handler refers to it, while the
            // component can be added only once the button exists. The lambda captures the
            // variable, not its null, so a later press reaches the component assigned below. Each
            // round has its own variable.
            KeyBindButton? bind = null;
            var button = UiKit.Button(row, "Bind", "", UiKit.Cool, Right, new Vector2(340f, 80f), new Vector2(-30f, 0f), () => bind?.Listen());
            var text = UiKit.Text(button.GameObject, "Key", "", 38f, UiKit.TextColor, Center, new Vector2(320f, 70f), Vector2.Zero, bold: true);
            bind = button.GameObject.AddComponent<KeyBindButton>();
            bind.action = rows[i].Action;
            bind.keyText = text;
            buttons[i] = bind;
        }
        // A second pass, since the array is complete only after the loop above. All the buttons
        // hold the same array, so each can reach the others.
        foreach (var b in buttons)
        {
            b.siblings = buttons;
        }
        UiKit.Button(page, "ResetKeys", "Default keys", UiKit.Quiet, new Vector2(0.5f, 0f), new Vector2(420f, 96f), new Vector2(0f, 70f), () =>
        {
            // The bindings are reset first and the labels refreshed after, as the other order
            // would leave the old key names on the buttons.
            PlayerSettings.ResetKeys();
            foreach (var b in buttons)
            {
                b.Refresh();
            }
        });
        return buttons;
    }

    private static void AccessPage(GameObject page)
    {
        Switch(page, 0, "ReduceFlashes", "Reduce flashes and motion", () => PlayerSettings.ReduceFlashes, on => PlayerSettings.ReduceFlashes = on);
        Switch(page, 1, "LargerNumbers", "Larger numbers", () => PlayerSettings.LargerNumbers, on => PlayerSettings.LargerNumbers = on);
        // Looked up once while the page is built and captured by both delegates, so the palette
        // list must keep its order afterwards.
        int contrast = ContrastTheme();
        Switch(page, 2, "ContrastTheme", "Contrast theme", () => CurrentTheme() == contrast, on =>
        {
            // Off goes back to the theme the player had before, not to a default they never chose.
            int before = CurrentTheme();
            // Example with Contrast at index 4 and the player on theme 2: switching on stores 2
            // and sets 4; switching off reads 2 and sets it again. Without a stored value the
            // default index is used.
            int back = Preferences.GetInt(ThemeBeforeContrastKey, ThemePalettes.DefaultIndex);
            // Skips the store when no theme is known (-1) or Contrast is already in use; otherwise
            // Contrast could be remembered as the theme to go back to.
            if (on && before >= 0 && before != contrast)
            {
                Preferences.SetInt(ThemeBeforeContrastKey, before);
            }
            // The remembered index comes from saved preferences, so it is checked against the
            // present list: a negative one, one past the end or Contrast itself gives the default
            // theme. Without a global screen the call is skipped.
            Screen_Global.inst?.UI_SetTheme(on ? contrast : back >= 0 && back < ThemePalettes.All.Count && back != contrast ? back : ThemePalettes.DefaultIndex);
        });
        Note(page, 3, "The Contrast theme's colours stay apart for every kind of colour vision. A theme chosen during a game shows from the next one.");
    }

    /// <summary>
    /// Finds the palette by its exact, case-sensitive name, so reordering the list does no harm but
    /// renaming that palette does. The default index is returned when no name matches.
    /// </summary>
    private static int ContrastTheme()
    {
        var all = ThemePalettes.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Name == "Contrast")
            {
                return i;
            }
        }
        return ThemePalettes.DefaultIndex;
    }

    /// <summary>
    /// Gives -1 when there is no theme manager. As list indices start at 0, the Contrast switch
    /// then reads as off.
    /// </summary>
    private static int CurrentTheme() => ThemeManager.inst?.GetCurrentThemeIndex() ?? -1;

    /// <summary>
    /// The shared frame of slider, choice and switch rows: inset, label at the left, controls added
    /// by the caller at the right. Two rows with the same index on a page would cover each other.
    /// </summary>
    private static GameObject Row(GameObject page, int index, string name, string label)
    {
        var row = UiKit.Node(page, name, Top, new Vector2(860f, 130f), new Vector2(0f, FirstRow - index * RowPitch));
        Background(row, Inset);
        UiKit.Text(row, "Label", label, 40f, UiKit.TextColor, Left, new Vector2(290f, 100f), new Vector2(40f, 0f), TextAnchor.MiddleLeft);
        return row;
    }

    /// <summary>
    /// The track's object carries the SettingSlider and is what the keyboard focuses. The range
    /// tuple is handed on as it is; keeping values inside it is the component's work, not done
    /// here.
    /// </summary>
    private static void Slider(GameObject page, int index, string name, string label, (int Min, int Max, int Step) range, Func<int> read, Action<int> write)
    {
        var row = Row(page, index, name, label);
        var trackGo = UiKit.Node(row, "Track", Right, new Vector2(200f, 56f), new Vector2(-245f, 0f));
        var bg = trackGo.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.Quiet;
        var fill = UiKit.Image(trackGo, "Fill", Sprites.RoundedSquare, UiKit.Cool, Center, new Vector2(200f, 56f), Vector2.Zero);
        // The fill must stretch over the whole 200 by 56 track, whatever the sprite's own
        // proportions, so that the share filled horizontally matches the track's width.
        fill.PreserveAspect = false;
        fill.FillMethod = FillMethod.Horizontal;
        var value = UiKit.Text(row, "Value", "", 38f, UiKit.TextColor, Right, new Vector2(140f, 80f), new Vector2(-20f, 0f), TextAnchor.MiddleRight, bold: true);
        var slider = trackGo.AddComponent<SettingSlider>();
        slider.range = range;
        slider.read = read;
        slider.write = write;
        slider.fill = fill;
        slider.valueText = value;
        slider.track = trackGo.GetComponent<RectLayout>();
        // Arrow buttons beside the track: fine steps without dragging. The keyboard steps the focused track
        // itself, so they are no stops of their own.
        UiKit.Button(row, "Less", "-", UiKit.Quiet, Right, new Vector2(60f, 60f), new Vector2(-460f, 0f), () => slider.Nudge(-1)).Navigable = false;
        UiKit.Button(row, "More", "+", UiKit.Quiet, Right, new Vector2(60f, 60f), new Vector2(-170f, 0f), () => slider.Nudge(1)).Navigable = false;
    }

    /// <summary>
    /// Works with option indices, not texts: read must return a valid index into options, and write
    /// receives one. The component sits on the row itself, so the row is the keyboard's stop.
    /// </summary>
    private static void Choice(GameObject page, int index, string name, string label, string[] options, Func<int> read, Action<int> write)
    {
        var row = Row(page, index, name, label);
        var choice = row.AddComponent<SettingChoice>();
        choice.options = options;
        choice.read = read;
        choice.write = write;
        // The keyboard steps the focused row itself (Left / Right), so its arrows are no stops of their own.
        UiKit.Button(row, "Previous", "<", UiKit.Quiet, Right, new Vector2(80f, 80f), new Vector2(-350f, 0f), () => choice.Nudge(-1)).Navigable = false;
        choice.valueText = UiKit.Text(row, "Value", "", 40f, UiKit.TextColor, Right, new Vector2(220f, 80f), new Vector2(-120f, 0f), bold: true);
        UiKit.Button(row, "Next", ">", UiKit.Quiet, Right, new Vector2(80f, 80f), new Vector2(-30f, 0f), () => choice.Nudge(1)).Navigable = false;
    }

    /// <summary>
    /// Two components share the work: the UIToggle on the switch shows or hides the "On" image as
    /// its checkmark, and the SettingSwitch on the row ties it to the setting.
    /// </summary>
    private static void Switch(GameObject page, int index, string name, string label, Func<bool> read, Action<bool> write)
    {
        var row = Row(page, index, name, label);
        var sw = UiKit.Node(row, "Switch", Right, new Vector2(200f, 84f), new Vector2(-30f, 0f));
        var bg = sw.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.Quiet;
        var on = UiKit.Image(sw, "On", Sprites.RoundedSquare, UiKit.Good, Center, new Vector2(200f, 84f), Vector2.Zero, sliced: true).GameObject;
        var state = UiKit.Text(sw, "State", "", 38f, UiKit.TextColor, Center, new Vector2(180f, 70f), Vector2.Zero, bold: true);
        var toggle = sw.AddComponent<UIToggle>();
        toggle.Checkmark = on;
        var setting = row.AddComponent<SettingSwitch>();
        setting.read = read;
        setting.write = write;
        setting.stateText = state;
        // Bind comes last, when the delegates, the state text and the checkmark are all in place
        // for it to use.
        setting.Bind(toggle);
    }

    /// <summary>
    /// Uses the same grid as the rows, so a note takes an index of its own after the last row. It
    /// wraps, as the longer notes do not fit on one line.
    /// </summary>
    private static void Note(GameObject page, int index, string text)
        => UiKit.Text(page, "Note" + index, text, 34f, UiKit.DimTextColor, Top, new Vector2(820f, 110f), new Vector2(0f, FirstRow - index * RowPitch)).Wrap = true;

    /// <summary>
    /// Sliced drawing keeps the rounded corners the same size on the 940 by 1500 card and on an 860
    /// by 130 row.
    /// </summary>
    private static void Background(GameObject go, Color color)
    {
        var img = go.AddComponent<UIImage>();
        img.Sprite = Sprites.Get(Sprites.RoundedSquare);
        img.Type = ImageType.Sliced;
        img.Color = color;
    }
}
