using System.Globalization;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Core;

/// <summary>
/// The game's named, typed values with change callbacks and persistence in the preferences store.
/// A value reaches the store only through a save and reaches disk at the next <see cref="Save_Finish"/>.
/// The table belongs to the running game (one per runtime context) and outlives scene loads.
/// </summary>
public static class Util_GlobalValues
{
    /// <summary>Key (exact, case-sensitive) → record. Keys are only ever added.</summary>
    public static Dictionary<string, GValues> gValues => RunLong<GlobalValuesTable>.Get().Values;

    private static IPreferences Prefs => Preferences.Store;

    /// <summary>
    /// Registers <paramref name="vName"/> with its default; with <paramref name="loadFromMemory"/> the
    /// saved value is read back (and written straight back). <paramref name="limits"/> bounds what a
    /// saved entry may hold.
    /// </summary>
    public static object? Add_Value(string vName, object? value, ValueType type, bool loadFromMemory, ValueLimits? limits = null)
    {
        var table = gValues;
        if (table.ContainsKey(vName))
        {
            Log.Warning("Trying to Add exisitng value : " + vName + ", Using Set_Value instead.");
            Set_Value(vName, value, false);
            return value;
        }
        table[vName] = new GValues(value, type) { limits = limits };
        return loadFromMemory ? Load_Value(vName, true) : value;
    }

    public static void Set_Value(string vName, object? value, bool save)
    {
        if (!gValues.TryGetValue(vName, out var gv))
        {
            Log.Error(vName + " : Unable to SET value, GlobalKey does not exist.");
            return;
        }
        // Identity, not equality: numbers arrive freshly boxed and always pass; the very same
        // string or sprite object written again is a no-op.
        if (ReferenceEquals(gv.value, value))
        {
            Log.Warning(vName + " : Have same value > " + TextOf(value));
            return;
        }
        // Listeners run before the store changes, so they can still read the previous value.
        gv.onChange.Invoke(value);
        gv.value = value;
        if (save)
        {
            Save_Value(vName);
        }
    }

    /// <summary>
    /// Sets an int value that changes many times a frame (the score) without a new box per write; it
    /// behaves as <see cref="Set_Value"/> unsaved. Its boxes are reused, so a listener or reader must
    /// take the number out and never keep the object itself.
    /// </summary>
    public static void Set_Counter(string vName, int value) => Set_Counter(vName, value, false);

    /// <summary>As <see cref="Set_Counter(string, int)"/>, saved when <paramref name="save"/> is set.</summary>
    public static void Set_Counter(string vName, int value, bool save)
    {
        if (!gValues.TryGetValue(vName, out var gv))
        {
            Log.Error(vName + " : Unable to SET value, GlobalKey does not exist.");
            return;
        }
        if (gv.type != ValueType.Int)
        {
            Set_Value(vName, value, save);
            return;
        }
        Set_Value(vName, gv.TurnBox(value), save);
    }

    /// <summary>
    /// The record of <paramref name="vName"/> in the running game's table, null when it is not registered:
    /// a writer many times a frame keeps it and writes through <see cref="Set_Counter(GValues, int)"/>
    /// without looking the key up. Records are never replaced, so a handle stays good for the run.
    /// </summary>
    public static GValues? Handle(string vName) => gValues.TryGetValue(vName, out var gv) ? gv : null;

    /// <summary>As <see cref="Set_Counter(string, int)"/> on a record taken with <see cref="Handle"/>.</summary>
    public static void Set_Counter(GValues gv, int value)
    {
        object? box = gv.type == ValueType.Int ? gv.TurnBox(value) : value;
        // Listeners run before the store changes, so they can still read the previous value.
        gv.onChange.Invoke(box);
        gv.value = box;
    }

    /// <summary>An earned or spent count (currency, boosters) written as <see cref="Set_Value_SavedInClassic"/> does, through the value's reused boxes.</summary>
    public static void Set_Counter_SavedInClassic(string vName, int value) => Set_Counter(vName, value, GameManager.IsClassic);

    /// <summary>The value as an int; <paramref name="fallback"/> when it is missing or of another type.</summary>
    public static int GetInt(string vName, int fallback = 0) => Get_Value(vName) is int v ? v : fallback;

    /// <summary>The value as a float; <paramref name="fallback"/> when it is missing or of another type.</summary>
    public static float GetFloat(string vName, float fallback = 0f) => Get_Value(vName) is float v ? v : fallback;

    /// <summary>
    /// Sets a value the player earns or spends: saved on the device in Classic, only in memory in
    /// Challenge, whose record is the game backend's.
    /// </summary>
    public static void Set_Value_SavedInClassic(string vName, object? value) => Set_Value(vName, value, GameManager.IsClassic);

    public static object? Get_Value(string vName)
    {
        if (!gValues.TryGetValue(vName, out var gv))
        {
            Log.Error(vName + " : Unable to GET value, GlobalKey does not exist.");
            return null;
        }
        return gv.value;
    }

    /// <summary>Reads the preferences entry of a registered key; the current value stands in when there is none.</summary>
    public static object? Load_Value(string vName, bool setValue)
    {
        if (!gValues.TryGetValue(vName, out var gv))
        {
            return null;
        }
        object? loaded;
        switch (gv.type)
        {
            case ValueType.Int:
                loaded = ReadInt(vName, gv.value is int i ? i : 0, gv.limits);
                break;
            case ValueType.Float:
                loaded = ReadFloat(vName, gv.value is float f ? f : 0f, gv.limits);
                break;
            case ValueType.String:
                loaded = Prefs.GetString(vName, gv.value as string ?? "");
                break;
            case ValueType.Bool:
                loaded = Prefs.GetInt(vName, gv.value is true ? 1 : 0) != 0;
                break;
            default:
                return null;
        }
        if (setValue)
        {
            Set_Value(vName, loaded, true);
        }
        return loaded;
    }

    public static bool Save_Value(string vName)
    {
        if (!gValues.TryGetValue(vName, out var gv))
        {
            return false;
        }
        return Write(vName, gv.type, gv.value);
    }

    /// <summary>Writes <paramref name="value"/> under an entry that already exists in the preferences store.</summary>
    public static bool Save_Value_In_Prefs(string vName, ValueType valueType, object? value)
    {
        if (valueType is ValueType.Color or ValueType.Sprite)
        {
            Log.Warning("Trying to Pref Save unsupported value.");
            return false;
        }
        if (!Prefs.HasKey(vName))
        {
            return false;
        }
        return Write(vName, valueType, value);
    }

    public static bool Add_Listener(string vName, Action<object?> callbackAction, bool instaCallback)
    {
        if (!gValues.TryGetValue(vName, out var gv))
        {
            return false;
        }
        gv.onChange.AddListener(callbackAction);
        if (instaCallback)
        {
            callbackAction(gv.value);
        }
        return true;
    }

    public static bool Remove_Listener(string vName, Action<object?> callbackAction)
    {
        if (!gValues.TryGetValue(vName, out var gv))
        {
            return false;
        }
        gv.onChange.RemoveListener(callbackAction);
        return true;
    }

    /// <summary>Flushes the preferences store to disk.</summary>
    public static void Save_Finish() => Prefs.Save();

    private static bool Write(string vName, ValueType type, object? value)
    {
        switch (type, value)
        {
            case (ValueType.Int, int i):
                Prefs.SetInt(vName, i);
                return true;
            case (ValueType.Float, float f):
                Prefs.SetFloat(vName, f);
                return true;
            case (ValueType.String, string s):
                Prefs.SetString(vName, s);
                return true;
            case (ValueType.String, null):
                Prefs.SetString(vName, "");
                return true;
            case (ValueType.Bool, bool b):
                Prefs.SetInt(vName, b ? 1 : 0);
                return true;
            case (ValueType.Color or ValueType.Sprite, _):
                Log.Warning("Trying to Pref Save unsupported value.");
                return false;
            default:
                // A writer broke the contract (value of another type than registered): keep the
                // entry as it was rather than store something the next launch misreads.
                Log.Error($"{vName} : not saved, {TextOf(value)} is not a {type} value.");
                return false;
        }
    }

    private static int ReadInt(string key, int current, ValueLimits? limits)
    {
        if (Prefs.KindOf(key) != PreferenceKind.Int)
        {
            // Absent, or of another kind (the store warns once and hands back the default).
            return Prefs.GetInt(key, current);
        }
        int v = Prefs.GetInt(key, current);
        if (limits is ValueLimits l && !l.Contains(v))
        {
            WarnOutOfRange(key, v.ToString(CultureInfo.InvariantCulture), l, current.ToString(CultureInfo.InvariantCulture));
            return current;
        }
        return v;
    }

    private static float ReadFloat(string key, float current, ValueLimits? limits)
    {
        if (Prefs.KindOf(key) != PreferenceKind.Float)
        {
            return Prefs.GetFloat(key, current);
        }
        float v = Prefs.GetFloat(key, current);
        var l = limits ?? new ValueLimits(float.MinValue, float.MaxValue);
        if (!float.IsFinite(v) || !l.Contains(v))
        {
            WarnOutOfRange(key, v.ToString(CultureInfo.InvariantCulture), l, current.ToString(CultureInfo.InvariantCulture));
            return current;
        }
        return v;
    }

    private static void WarnOutOfRange(string key, string found, ValueLimits l, string used)
    {
        string range = double.IsPositiveInfinity(l.Max)
            ? $"at least {l.Min.ToString(CultureInfo.InvariantCulture)}"
            : $"{l.Min.ToString(CultureInfo.InvariantCulture)} to {l.Max.ToString(CultureInfo.InvariantCulture)}";
        Log.Warning($"Preference '{key}' holds {found}, outside {range}; {used} is used.");
        Prefs.MarkDiscarded(key);
    }

    private static string TextOf(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
