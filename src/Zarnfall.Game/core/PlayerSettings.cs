using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Storage;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Core;

/// <summary>A game action whose key the player chooses.</summary>
public enum KeyAction
{
    TurnLeft,
    TurnRight,

    /// <summary>Held with a turn key: the cannon turns at a quarter of its speed.</summary>
    FineAim,
    Booster1,
    Booster2,
    Booster3,
    Booster4,
    Pause,
}

/// <summary>
/// The player's own choices, kept in the preferences store beside the game's values and applied the
/// moment they change: the services around the game (on unless switched off), sound, display, aiming,
/// keys and accessibility. They are not global values: nothing in play shows them. Every setter clamps
/// to the setting's range, saves at once and applies; a hand-edited value out of range reads as its
/// nearest allowed value, one of the wrong kind as the default.
/// </summary>
public static class PlayerSettings
{
    public const string AdsKey = "Setting_Ads";
    public const string AnalyticsKey = "Setting_Analytics";
    public const string MasterVolumeKey = "Setting_MasterVolume";
    public const string EffectsVolumeKey = "Setting_EffectsVolume";
    public const string MutedKey = "Setting_Muted";
    public const string FullScreenKey = "Setting_FullScreen";
    public const string WindowKey = "Setting_Window";
    public const string UiScaleKey = "Setting_UiScale";
    public const string FrameCapKey = "Setting_FrameCap";
    public const string AimSensitivityKey = "Setting_AimSensitivity";
    public const string AimLineKey = "Setting_AimLine";
    public const string ReduceFlashesKey = "Setting_ReduceFlashes";
    public const string LargerNumbersKey = "Setting_LargerNumbers";
    public const string KeyPrefix = "Setting_Key_";

    /// <summary>Percent ranges of the sliders: (least, most, step).</summary>
    public static readonly (int Min, int Max, int Step) VolumeRange = (0, 100, 5);
    public static readonly (int Min, int Max, int Step) UiScaleRange = (75, 200, 5);
    public static readonly (int Min, int Max, int Step) AimSensitivityRange = (25, 300, 5);
    public static readonly (int Min, int Max, int Step) AimLineRange = (25, 100, 5);

    /// <summary>Keys of a new player, by <see cref="KeyAction"/>.</summary>
    public static readonly Key[] DefaultKeys =
    {
        Key.Left, Key.Right, Key.LeftShift, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.P,
    };

    /// <summary>Banner and interstitials shown; off, the two rewarded offers stay and play the house card.</summary>
    public static bool AdsOn
    {
        get => ReadBool(AdsKey, true);
        set => WriteBool(AdsKey, value);
    }

    /// <summary>Analytics events handed on; off, nothing is sent or written.</summary>
    public static bool AnalyticsOn
    {
        get => ReadBool(AnalyticsKey, true);
        set => WriteBool(AnalyticsKey, value);
    }

    /// <summary>The whole game's loudness, percent; the level the sound switch comes back to.</summary>
    public static int MasterVolume
    {
        get => ReadInt(MasterVolumeKey, 100, VolumeRange);
        set
        {
            WriteInt(MasterVolumeKey, value, VolumeRange);
            ApplySound();
        }
    }

    /// <summary>Loudness of the game's sound effects under the master level, percent.</summary>
    public static int EffectsVolume
    {
        get => ReadInt(EffectsVolumeKey, 100, VolumeRange);
        set
        {
            WriteInt(EffectsVolumeKey, value, VolumeRange);
            ApplyEffectsVolume();
        }
    }

    /// <summary>The effects' level as a volume factor (0..1).</summary>
    public static float EffectsLevel => EffectsVolume / 100f;

    /// <summary>The sound switch: off silences everything; on brings back the master level.</summary>
    public static bool Muted
    {
        get => ReadBool(MutedKey, false);
        set
        {
            WriteBool(MutedKey, value);
            ApplySound();
        }
    }

    /// <summary>Borderless full screen (F11 and Alt+Enter switch it too).</summary>
    public static bool FullScreen
    {
        get => ReadBool(FullScreenKey, false);
        set
        {
            WriteBool(FullScreenKey, value);
            Screen.FullScreen = value;
        }
    }

    /// <summary>Size of the screens' buttons and words, percent of their design size.</summary>
    public static int UiScale
    {
        get => ReadInt(UiScaleKey, 100, UiScaleRange);
        set
        {
            WriteInt(UiScaleKey, value, UiScaleRange);
            UISystem.Of(RuntimeContext.Current).Scale = UiScale / 100f;
        }
    }

    /// <summary>How the window paces its frames.</summary>
    public static FrameCap FrameCap
    {
        get => (FrameCap)ReadInt(FrameCapKey, (int)FrameCap.Fps60, ((int)FrameCap.VSync, (int)FrameCap.Uncapped, 1));
        set
        {
            WriteInt(FrameCapKey, (int)value, ((int)FrameCap.VSync, (int)FrameCap.Uncapped, 1));
            Screen.FrameCap = FrameCap;
        }
    }

    /// <summary>How far the cannon turns for a drag or a held key, percent.</summary>
    public static int AimSensitivity
    {
        get => ReadInt(AimSensitivityKey, 100, AimSensitivityRange);
        set => WriteInt(AimSensitivityKey, value, AimSensitivityRange);
    }

    /// <summary>How much of the predicted path the aim line draws, percent.</summary>
    public static int AimLine
    {
        get => ReadInt(AimLineKey, 100, AimLineRange);
        set => WriteInt(AimLineKey, value, AimLineRange);
    }

    /// <summary>Full-screen flashes and hit flashes dimmed, drifting backdrops and bouncing buttons held still.</summary>
    public static bool ReduceFlashes
    {
        get => ReadKept(ref t_reduceFlashes, ReduceFlashesKey, false);
        set => WriteBool(ReduceFlashesKey, value);
    }

    /// <summary>Tiles' numbers drawn larger (still shrunk to fit their tile).</summary>
    public static bool LargerNumbers
    {
        get => ReadKept(ref t_largerNumbers, LargerNumbersKey, false);
        set
        {
            WriteBool(LargerNumbersKey, value);
            // Tiles already in the field change with it, not only the ones that come next.
            if (Field.TileManager.inst?.tileMover is { } tiles)
            {
                foreach (var tile in tiles.GetComponentsInChildren<Field.Tile>())
                {
                    tile.RefreshNumber();
                }
            }
        }
    }

    /// <summary>The key bound to <paramref name="action"/>.</summary>
    public static Key KeyFor(KeyAction action) => Bindings().Keys[(int)action];

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>; an action that had it takes the key
    /// <paramref name="action"/> leaves, so no key ever does two things. Esc, M (sound), Tab and the full-screen keys are
    /// the game's own and cannot be bound.
    /// </summary>
    public static bool Bind(KeyAction action, Key key)
    {
        if (!Bindable(key))
        {
            return false;
        }
        var b = Bindings();
        int i = (int)action;
        Key old = b.Keys[i];
        for (int j = 0; j < b.Keys.Length; j++)
        {
            if (j != i && b.Keys[j] == key)
            {
                b.Keys[j] = old;
                Preferences.SetString(KeyPrefix + (KeyAction)j, old.ToString());
            }
        }
        b.Keys[i] = key;
        Preferences.SetString(KeyPrefix + action, key.ToString());
        Preferences.Save();
        return true;
    }

    /// <summary>Every key back to a new player's.</summary>
    public static void ResetKeys()
    {
        var b = Bindings();
        for (int i = 0; i < b.Keys.Length; i++)
        {
            b.Keys[i] = DefaultKeys[i];
            Preferences.DeleteKey(KeyPrefix + (KeyAction)i);
        }
        Preferences.Save();
    }

    /// <summary>Keys a player may give to an action.</summary>
    public static bool Bindable(Key key)
        => key is not (Key.None or Key.Escape or Key.F11 or Key.Enter or Key.LeftAlt or Key.RightAlt or Key.Tab or Key.M) && Enum.IsDefined(key);

    /// <summary>The remembered window rectangle of the last windowed run; null before the first.</summary>
    public static WindowRect? Window
    {
        get
        {
            var parts = Preferences.GetString(WindowKey, "").Split(',');
            return parts.Length == 4
                && int.TryParse(parts[0], out int x) && int.TryParse(parts[1], out int y)
                && int.TryParse(parts[2], out int w) && int.TryParse(parts[3], out int h) && w > 0 && h > 0
                ? new WindowRect(x, y, w, h)
                : null;
        }
        set
        {
            if (value is WindowRect r)
            {
                Preferences.SetString(WindowKey, FormattableString.Invariant($"{r.X},{r.Y},{r.Width},{r.Height}"));
            }
            else
            {
                Preferences.DeleteKey(WindowKey);
            }
            Preferences.Save();
        }
    }

    /// <summary>Puts every saved choice in force: at the start of a run, before its first screen shows.</summary>
    public static void ApplyAll()
    {
        ApplySound();
        Screen.FrameCap = FrameCap;
        UISystem.Of(RuntimeContext.Current).Scale = UiScale / 100f;
        if (FullScreen != Screen.FullScreen)
        {
            Screen.FullScreen = FullScreen;
        }
    }

    /// <summary>The game's effect sources at the effects level (each also takes it as it plays).</summary>
    public static void ApplyEffectsVolume()
    {
        float level = EffectsLevel;
        if (Play.SoundManager.inst?.shoot is { } shot)
        {
            shot.Volume = level;
        }
        if (Menus.Screen_Global.inst?.purchaseSound is { } purchase)
        {
            purchase.Volume = level;
        }
    }

    /// <summary>The listener at the master level, or silent and held while the sound is switched off.</summary>
    public static void ApplySound()
    {
        bool muted = Muted;
        AudioListener.Pause = muted;
        AudioListener.Volume = muted ? 0f : MasterVolume / 100f;
    }

    /// <summary>Steps a percent setting by one notch of its range.</summary>
    public static int Step(int value, (int Min, int Max, int Step) range, int notches)
        => Math.Clamp(value + notches * range.Step, range.Min, range.Max);

    private sealed class KeyTable
    {
        public readonly Key[] Keys = new Key[DefaultKeys.Length];
    }

    private static KeyTable Bindings()
    {
        var ctx = RuntimeContext.Current;
        if (ctx.GetService<KeyTable>() is KeyTable t)
        {
            return t;
        }
        t = new KeyTable();
        for (int i = 0; i < t.Keys.Length; i++)
        {
            var name = Preferences.GetString(KeyPrefix + (KeyAction)i, "");
            t.Keys[i] = Enum.TryParse<Key>(name, out var k) && Bindable(k) ? k : DefaultKeys[i];
        }
        // A hand-edited file may give two actions one key: the later ones fall back to their own.
        for (int i = 0; i < t.Keys.Length; i++)
        {
            if (Array.IndexOf(t.Keys, t.Keys[i]) < i)
            {
                t.Keys[i] = Array.IndexOf(t.Keys, DefaultKeys[i]) < 0 ? DefaultKeys[i] : Key.None;
            }
        }
        ctx.SetService(t);
        return t;
    }

    /// <summary>A switch read as it was last time, while its store has not changed since.</summary>
    private struct Kept
    {
        public IPreferences? Store;
        public long Changes;
        public bool Value;
    }

    // Read on every tile hit (two lookups by name each). Kept per thread: games on other threads read
    // other stores.
    [ThreadStatic]
    private static Kept t_largerNumbers;
    [ThreadStatic]
    private static Kept t_reduceFlashes;

    private static bool ReadKept(ref Kept kept, string key, bool fallback)
    {
        var store = Preferences.Store;
        if (store.ChangeCount is not long changes)
        {
            return ReadBool(key, fallback);
        }
        if (!ReferenceEquals(kept.Store, store) || kept.Changes != changes)
        {
            kept.Value = ReadBool(key, fallback);
            kept.Store = store;
            // As of after the read: reading never changes the entries, but a store may count it.
            kept.Changes = store.ChangeCount ?? changes;
        }
        return kept.Value;
    }

    private static bool ReadBool(string key, bool fallback)
        => Preferences.Store.KindOf(key) == PreferenceKind.Int ? Preferences.GetInt(key, fallback ? 1 : 0) != 0 : fallback;

    private static void WriteBool(string key, bool on)
    {
        Preferences.SetInt(key, on ? 1 : 0);
        Preferences.Save();
    }

    private static int ReadInt(string key, int fallback, (int Min, int Max, int Step) range)
        => Preferences.Store.KindOf(key) == PreferenceKind.Int ? Math.Clamp(Preferences.GetInt(key, fallback), range.Min, range.Max) : fallback;

    private static void WriteInt(string key, int value, (int Min, int Max, int Step) range)
    {
        Preferences.SetInt(key, Math.Clamp(value, range.Min, range.Max));
        Preferences.Save();
    }
}
