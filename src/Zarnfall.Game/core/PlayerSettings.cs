using Zarnfall.Runtime.Storage;

namespace Zarnfall.Core;

/// <summary>
/// The player's own choices about the services around the game, kept in the preferences store
/// (on unless the player switched them off). They are not global values: nothing shows them in play.
/// </summary>
public static class PlayerSettings
{
    public const string AdsKey = "Setting_Ads";
    public const string AnalyticsKey = "Setting_Analytics";

    /// <summary>Banner and interstitials shown; off, the two rewarded offers stay and play the house card.</summary>
    public static bool AdsOn
    {
        get => Read(AdsKey);
        set => Write(AdsKey, value);
    }

    /// <summary>Analytics events handed on; off, nothing is sent or written.</summary>
    public static bool AnalyticsOn
    {
        get => Read(AnalyticsKey);
        set => Write(AnalyticsKey, value);
    }

    private static bool Read(string key)
        => Preferences.Store.KindOf(key) != PreferenceKind.Int || Preferences.GetInt(key, 1) != 0;

    private static void Write(string key, bool on)
    {
        Preferences.SetInt(key, on ? 1 : 0);
        Preferences.Save();
    }
}
