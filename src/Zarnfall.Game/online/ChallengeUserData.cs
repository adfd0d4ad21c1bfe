using System.Globalization;
using Zarnfall.Core;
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

    /// <summary>The single record of this run, created on first use.</summary>
    public static ChallengeUserData Instance => RunLong<ChallengeUserData>.Get();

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
            userdata[key] = Util_GlobalValues.Get_Value(key);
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
