using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Fx;
using Zarnfall.Play;
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Scenes;

namespace Zarnfall.Menus;

/// <summary>
/// The shop and the holder of the screens every scene shares: the message box, the loading indicator,
/// the upgrade panel, one panel per booster and the two currency panels. Lives across scene loads and
/// refuses a second copy. Its operations are the entry points of the menu's and the shop's buttons:
/// <code>
/// Screen_Global.inst?.UI_Show_Upgrade(true);   // the upgrade panel (refused with a message in Challenge)
/// Screen_Global.inst?.UI_Show_Booster(Screen_Global.BoosterId(BoosterType.Tesla));
/// Screen_Global.inst?.Buy_Zarns();             // the currency panel of the current mode
/// </code>
/// Every purchase spends the current currency; in Classic it is saved at once (and flushed within a
/// second), in Challenge it changes the values in memory only, for the Challenge record to pick up.
/// </summary>
public sealed partial class Screen_Global : Behaviour
{
    public const string UpgradeTitle = "Upgrade";
    public const string UpgradeLocked = "Cannon upgrades are locked in challenge mode.";

    public GameObject? UIPanel_Upgrade;

    /// <summary>One panel per booster, by booster id (see <see cref="BoosterId"/>).</summary>
    public GameObject?[] UIPanel_Boosters = Array.Empty<GameObject?>();

    /// <summary>The Classic-mode currency panel (carries <see cref="ClassicZarnStore"/>).</summary>
    public GameObject? classicZarnStore;

    /// <summary>The currency panel shown in Challenge mode.</summary>
    public GameObject? challengeZarnStore;

    /// <summary>The weekly Challenge board.</summary>
    public ChallengeLeaderboard? challengeLeaderboard;

    /// <summary>A theme background shown in the menu; destroyed when a theme is chosen.</summary>
    public GameObject? themeBGObject;

    /// <summary>The message box every part of the game shows its messages through.</summary>
    public MessageBox? messageBox;

    public GameObject? loadingObj;

    /// <summary>The settings panel (sound, display, play, keys, accessibility).</summary>
    public SettingsPanel? settingsPanel;

    /// <summary>Played on every purchase.</summary>
    public AudioSource? purchaseSound;

    /// <summary>Raised after every purchase with the item bought (the panels' feedback listens).</summary>
    public GameEvent<ShopItem> onPurchased = new();

    public static Screen_Global? inst
    {
        get => Live<Screen_Global>.Value;
        private set => Live<Screen_Global>.Value = value;
    }

    /// <summary>Shows or hides the loading indicator.</summary>
    public bool ShowLoading
    {
        set => loadingObj?.SetActive(value);
    }

    /// <summary>The booster id of <paramref name="type"/>: its place among the game's booster buttons (super ball 0 to tesla 3).</summary>
    public static int BoosterId(BoosterType type) => Array.IndexOf(BoosterControls.Order, type);

    protected override void Awake()
    {
        if (inst is not null && inst != this)
        {
            Destroy(GameObject);
            return;
        }
        inst = this;
        KeepAlive(GameObject);
    }

    /// <summary>Loads the game.</summary>
    public void UI_Play()
    {
        if (GameManager.inst is GameManager gm)
        {
            gm.LoadScene(2);
        }
        else
        {
            SceneLoader.LoadScene(2);
        }
    }

    public void UI_Exit() => Application.Quit();

    /// <summary>Shows or hides the upgrade panel; in Challenge mode the panel stays shut and the lock is explained.</summary>
    public void UI_Show_Upgrade(bool state)
    {
        if (!GameManager.IsClassic)
        {
            messageBox?.Show(UpgradeTitle, UpgradeLocked, null, "", "", null, null);
            return;
        }
        Switch(UIPanel_Upgrade, state);
    }

    /// <summary>Shows the panel of booster <paramref name="id"/>.</summary>
    public void UI_Show_Booster(int id)
    {
        if (id < 0 || id >= UIPanel_Boosters.Length)
        {
            Log.Warning($"There is no booster panel {id} (panels 0 to {UIPanel_Boosters.Length - 1}).", this);
            return;
        }
        UIPanel.Show(UIPanel_Boosters[id]);
    }

    /// <summary>Closes the panel of booster <paramref name="id"/>.</summary>
    public void UI_Hide_Booster(int id)
    {
        if (id >= 0 && id < UIPanel_Boosters.Length)
        {
            UIPanel.Hide(UIPanel_Boosters[id]);
        }
    }

    /// <summary>Opens the currency panel of the current mode.</summary>
    public void Buy_Zarns() => UIPanel.Show(GameManager.IsClassic ? classicZarnStore : challengeZarnStore);

    /// <summary>Closes whichever currency panel shows.</summary>
    public void UI_Hide_Zarns()
    {
        UIPanel.Hide(classicZarnStore);
        UIPanel.Hide(challengeZarnStore);
    }

    /// <summary>Chooses theme <paramref name="index"/> (saved) and shows it at once.</summary>
    public void UI_SetTheme(int index)
    {
        var themes = ThemeManager.inst;
        if (themes is not null && (index < 0 || index >= themes.themes.Length))
        {
            Log.Warning($"There is no theme {index}.", this);
            return;
        }
        Util_GlobalValues.Set_Value(GameManager.GV_THEME, index, true);
        if (themeBGObject is not null)
        {
            Destroy(themeBGObject);
            themeBGObject = null;
        }
        themes?.SetCurrentTheme(index);
    }

    /// <summary>True while any of the shop's panels shows.</summary>
    public bool AnyPanelOpen
    {
        get
        {
            if (UIPanel.IsOpen(UIPanel_Upgrade) || UIPanel.IsOpen(classicZarnStore) || UIPanel.IsOpen(challengeZarnStore))
            {
                return true;
            }
            foreach (var panel in UIPanel_Boosters)
            {
                if (UIPanel.IsOpen(panel))
                {
                    return true;
                }
            }
            return false;
        }
    }

    private static void Switch(GameObject? panel, bool state)
    {
        if (state)
        {
            UIPanel.Show(panel);
        }
        else
        {
            UIPanel.Hide(panel);
        }
    }
}
