using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Menus;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Content;

/// <summary>
/// The components that live for the whole run. Every scene adds them when the run has none yet, so a
/// run started in any scene (the development start of the game scene included) has them.
/// </summary>
public static class RunLongObjects
{
    /// <summary>Adds what is missing; returns the run's theme manager (awake or still being built).</summary>
    public static ThemeManager AddIfMissing()
    {
        if (GameManager.inst is null)
        {
            var gm = new GameObject("GameManager").AddComponent<GameManager>();
            gm.zarn_Classic = Sprites.Get(GameSprites.Coin);
            gm.zarn_Challenge = Sprites.Get(Sprites.Star);
            // The player's sound, display and interface choices hold from the run's first frame.
            PlayerSettings.ApplyAll();
            if (Runtime.Hosting.RuntimeContext.Current.GetService<GameSetup>()?.StartupNotice is string notice)
            {
                SaveNotice.Show(notice);
            }
        }
        if (Screen_Global.inst is null)
        {
            var global = MessageBoxContent.Build();
            ShopContent.Build(global);
            SettingsContent.Build(global);
        }
        if (!SocialConnect.HasComponent)
        {
            var social = new GameObject("SocialConnect");
            social.AddComponent<SocialConnect>().screens = new GamesServicesScreens();
        }
        if (!QuorvixAdsCtrl.Exists)
        {
            new GameObject("QuorvixAdsCtrl").AddComponent<QuorvixAdsCtrl>();
        }
        if (ThemeManager.inst is ThemeManager current)
        {
            return current;
        }
        var tm = new GameObject("ThemeManager").AddComponent<ThemeManager>();
        tm.themes = ThemeCatalog.Build();
        tm.curThemeIndex = SavedTheme(tm.themes.Length);
        return tm;
    }

    /// <summary>
    /// The theme a fresh run starts configured with: the saved choice when it names a theme. The game
    /// scene copies the current theme before the theme manager's first frame applies the saved one.
    /// </summary>
    private static int SavedTheme(int count)
    {
        if (Preferences.Store.KindOf(GameManager.GV_THEME) == PreferenceKind.Int)
        {
            int saved = Preferences.GetInt(GameManager.GV_THEME, ThemePalettes.DefaultIndex);
            if (saved >= 0 && saved < count)
            {
                return saved;
            }
        }
        return ThemePalettes.DefaultIndex;
    }
}
