using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Online;

/// <summary>
/// The signed-in player's Challenge record (currency, boosters, best score, cannon levels and the
/// backend's difficulty), held in memory for the run. Until a record is loaded it is not
/// initialised: saves do nothing and reads give 0, which is all a single offline player ever sees.
/// </summary>
public sealed class ChallengeUserData
{
    public const float DELAY_BETWEEN_SAVECALLS = 30.0f;

    /// <summary>Record keys refreshed from the global values before a save, in this order.</summary>
    private static readonly string[] SavedKeys =
    {
        GameManager.GV_ZARN1, GameManager.GV_BESTSCORE, GameManager.GV_BOOSTER_FIRE_AMT,
        GameManager.GV_BOOSTER_SUPER_AMT, GameManager.GV_BOOSTER_TESLA_AMT, GameManager.GV_BOOSTER_LAZER_AMT,
    };

    public bool IsInitialized { get; set; }

    public string userId = "";

    public readonly Dictionary<string, object?> userdata = new(StringComparer.Ordinal);

    public float lastSaveCalled;

    /// <summary>Where saves and scores go; none on a machine without a game backend.</summary>
    internal IChallengeBackend? backend;

    public const string FailTitle = "Connecting Issue";
    public const string FailMessage = "Not able to connect gameserver try again.";

    /// <summary>Numbers above this in a record are not believed (read as absent).</summary>
    public const long MaxRecordNumber = 1_000_000_000;

    /// <summary>The single record of this run, created on first use.</summary>
    public static ChallengeUserData Instance => RunLong<ChallengeUserData>.Get();

    /// <summary>
    /// Makes sure the record belongs to the player signed in to the games services, loading it when
    /// needed. <paramref name="onInitialize"/> hears once: true (ready) or false (no record; the player
    /// was told); not at all when the connectivity dialog is closed instead of retried.
    /// </summary>
    public void Initialize(Action<bool> onInitialize)
    {
        ArgumentNullException.ThrowIfNull(onInitialize);
        string user = SocialConnect.UserId;
        if (IsInitialized && user == userId)
        {
            onInitialize(true);
            return;
        }
        if (IsInitialized)
        {
            backend?.Disconnect();
            IsInitialized = false;
        }
        if (backend is null)
        {
            Log.Warning("No game backend is set up: the Challenge record cannot be loaded.");
            Failed(onInitialize);
            return;
        }
        backend.Authenticate(data => Load(data, onInitialize));
    }

    private void Load(JsonObject? data, Action<bool> onInitialize)
    {
        var record = data is null ? null : Parse(data);
        if (record is null)
        {
            Failed(onInitialize);
            return;
        }
        LoadRecord(record, SocialConnect.UserId);
        onInitialize(true);
    }

    private static void Failed(Action<bool> onInitialize)
    {
        Screen_Global.inst?.messageBox?.Show(FailTitle, FailMessage, null, "", "", null, null);
        onInitialize(false);
    }

    /// <summary>
    /// The record's ten entries from a sign-in reply's script data, in load order; null when the
    /// reply lacks a part of the record or a list holds something other than integers. A negative or
    /// absurd number is read as absent (an empty entry), with a warning.
    /// </summary>
    internal static List<KeyValuePair<string, object?>>? Parse(JsonObject data)
    {
        if (data["user_data"] is not JsonObject user
            || user["challenge_data"] is not JsonObject challenge
            || user["player_data"] is not JsonObject player)
        {
            Log.Warning("The Challenge record from the game backend lacks user_data, challenge_data or player_data.");
            return null;
        }
        var boosters = Parts(player, "booster", 4);
        var cannon = Parts(challenge, "cannon_upgrade", 3);
        if (boosters is null || cannon is null)
        {
            return null;
        }
        return new List<KeyValuePair<string, object?>>
        {
            new(GameManager.GV_ZARN1, Number(player, "zarn")),
            new(GameManager.GV_BESTSCORE, Number(player, "best_score")),
            new(GameManager.GV_BOOSTER_FIRE_AMT, boosters[0]),
            new(GameManager.GV_BOOSTER_SUPER_AMT, boosters[1]),
            new(GameManager.GV_BOOSTER_TESLA_AMT, boosters[2]),
            new(GameManager.GV_BOOSTER_LAZER_AMT, boosters[3]),
            new(GameManager.GV_UPGRADE_BALLCOUNT_AMT, cannon[0]),
            new(GameManager.GV_UPGRADE_BALLSPEED_AMT, cannon[1]),
            new(GameManager.GV_UPGRADE_BALLDAMAGE_AMT, cannon[2]),
            new(GameManager.GV_TILE_CHALLENGEDIFF, Number(challenge, "difficulty")),
        };
    }

    /// <summary>An integer of the record; absent, not a number, negative or absurd: an empty entry.</summary>
    private static object? Number(JsonObject parent, string name)
    {
        if (parent[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
        {
            return null;
        }
        return v.TryGetValue(out long n) ? Believable(n, name) : Believable(null, name);
    }

    private static object? Believable(long? n, string name)
    {
        if (n is >= 0 and <= MaxRecordNumber)
        {
            return (int)n.Value;
        }
        Log.Warning($"The Challenge record's {name} ({n?.ToString(CultureInfo.InvariantCulture) ?? "not a whole number"}) is not believable: read as absent.");
        return null;
    }

    /// <summary>The first <paramref name="count"/> integers of a colon list (later parts are ignored); null when it is missing or short or holds a non-integer.</summary>
    private static object?[]? Parts(JsonObject parent, string name, int count)
    {
        if (parent[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
        {
            Log.Warning($"The Challenge record lacks its {name} list.");
            return null;
        }
        string[] parts = v.GetValue<string>().Split(':');
        if (parts.Length < count)
        {
            Log.Warning($"The Challenge record's {name} list has {parts.Length} part(s), not {count}.");
            return null;
        }
        var values = new object?[count];
        for (int i = 0; i < count; i++)
        {
            if (!long.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            {
                Log.Warning($"The Challenge record's {name} list holds '{parts[i]}', not an integer.");
                return null;
            }
            values[i] = Believable(n, name);
        }
        return values;
    }

    /// <summary>The entry converted to T; an empty, missing or unconvertible entry gives T's default.</summary>
    public T GetUserData<T>(string key)
    {
        if (!userdata.TryGetValue(key, out object? entry) || entry is null)
        {
            return default!;
        }
        if (entry is T t)
        {
            return t;
        }
        try
        {
            return (T)Convert.ChangeType(entry, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return default!;
        }
    }

    /// <summary>Replaces the value of a key the record already has; never adds keys.</summary>
    public void SetUserData(string key, object? value)
    {
        if (!userdata.ContainsKey(key))
        {
            Log.Info("User Cloud data not contain data with key : " + key);
            return;
        }
        userdata[key] = value;
    }

    /// <summary>Refreshes the record's currency, best score and boosters from the global values.</summary>
    public void UpdateUserData()
    {
        foreach (string key in SavedKeys)
        {
            // A copy of the number: counts are written through reused boxes, which a record must not share.
            var value = Util_GlobalValues.Get_Value(key);
            userdata[key] = value is int n ? n : value;
        }
    }

    public void SaveUserPrivateData()
    {
        UpdateUserData();
        int zarn = GetUserData<int>(GameManager.GV_ZARN1);
        int fire = GetUserData<int>(GameManager.GV_BOOSTER_FIRE_AMT);
        int super = GetUserData<int>(GameManager.GV_BOOSTER_SUPER_AMT);
        int tesla = GetUserData<int>(GameManager.GV_BOOSTER_TESLA_AMT);
        int triple = GetUserData<int>(GameManager.GV_BOOSTER_LAZER_AMT);
        if (backend is null)
        {
            Log.Info("No game backend: Challenge data not sent.");
            return;
        }
        backend.SaveUserData(zarn, fire, super, tesla, triple);
    }

    public void UpdatePlayerScore(int score)
    {
        if (backend is null)
        {
            Log.Info("No game backend: Challenge score not sent.");
            return;
        }
        backend.SaveScoreToLeaderboard(score);
    }

    /// <summary>
    /// Forced: sends at once in any mode. Otherwise only in Challenge mode and at most once per
    /// <see cref="DELAY_BETWEEN_SAVECALLS"/> seconds (a save inside the window is dropped, not postponed).
    /// Nothing happens while no record is loaded.
    /// </summary>
    public void SaveUserDataToCloud(bool forced)
    {
        if (!IsInitialized)
        {
            return;
        }
        if (forced)
        {
            SaveUserPrivateData();
            return;
        }
        if (GameManager.inst is not GameManager gm || gm.CurGameMode != GameMode.Challenge)
        {
            return;
        }
        float now = Time.RealtimeSinceStartup;
        if (now - lastSaveCalled > DELAY_BETWEEN_SAVECALLS)
        {
            SaveUserPrivateData();
            lastSaveCalled = now;
        }
    }

    /// <summary>How long a quit waits for a save or score still on its way.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    /// <summary>At quit: gives what was sent a moment to arrive, then gives up (the backend client logs it).</summary>
    public void WaitForSends() => backend?.WaitForPending(QuitWait);

    /// <summary>Replaces the record by a freshly loaded one for <paramref name="forUser"/> and marks it initialised.</summary>
    internal void LoadRecord(IEnumerable<KeyValuePair<string, object?>> record, string forUser)
    {
        userId = forUser;
        userdata.Clear();
        foreach (var (key, value) in record)
        {
            userdata[key] = value;
        }
        IsInitialized = true;
    }
}
