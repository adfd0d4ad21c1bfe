using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Online;

/// <summary>
/// The weekly Challenge board: asks the backend for this week's top 50, fills the three fixed rows and
/// one created row per further entry (a scrolling list: wheel, drag, arrow keys), marks the player's
/// own row and shows the player's rank below even when it is outside the top, then opens. A reply
/// with errors keeps the panel shut. Each opening starts from empty rows.
/// </summary>
public sealed class ChallengeLeaderboard : Behaviour
{
    public Util_Tween? tween;
    public ChallengeLeaderboarEntry[] leaders = Array.Empty<ChallengeLeaderboarEntry>();
    public ObjectTemplate? otherPlayerPref;
    public Transform? entryContainer;

    /// <summary>The panel that is shown and hidden (its opening effect is the tween's "Open").</summary>
    public UIPanel? panel;

    public UIScrollList? list;
    public UIText? weekTxt;

    /// <summary>The player's own line under the list: rank and score, or a word that there is none yet.</summary>
    public UIText? ownTxt;

    private readonly List<ChallengeLeaderboarEntry> _created = new();

    /// <summary>Rows made for the entries after the third, in reply order.</summary>
    public IReadOnlyList<ChallengeLeaderboarEntry> CreatedRows => _created;

    public void Show()
    {
        if (GameManager.IsClassic)
        {
            return;
        }
        if (BackendManager.Instance is not BackendManager backend)
        {
            Log.Warning("No game backend is set up: the weekly board cannot be shown.");
            return;
        }
        backend.FetchLeaderboard(reply =>
        {
            if (IsAlive)
            {
                Fill(reply);
            }
        });
    }

    public void Hide() => panel?.Close();

    /// <summary>The last replay a Watch fetched and handed to the viewer, or null.</summary>
    public string? LastWatched { get; private set; }

    /// <summary>
    /// Fetches a verified game's replay from the backend, keeps it in the cache folder and opens it in
    /// the replay viewer; a failure is said in a message box.
    /// </summary>
    public void Watch(string replayId)
    {
        if (BackendManager.Instance is not BackendManager backend)
        {
            return;
        }
        backend.FetchReplay(replayId, bytes =>
        {
            if (!IsAlive)
            {
                return;
            }
            string? why = bytes is null ? "The replay could not be fetched from the server." : null;
            string path = "";
            if (bytes is not null)
            {
                try
                {
                    path = Replays.ReplayLibrary.WriteAtomically(Path.Combine(GameSetup.Current.CacheFolder, "watch"), SafeName(replayId) + ".zrpl", bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    why = "The replay could not be kept: " + e.Message;
                }
            }
            if (why is null && !GameSetup.Current.ReplayWatcher.Watch(path))
            {
                why = "The replay viewer cannot be opened here.";
            }
            if (why is not null)
            {
                Log.Warning(why);
                Menus.Screen_Global.inst?.messageBox?.Show("Watch", why, null, "", "", null, null);
                return;
            }
            LastWatched = path;
        });
    }

    /// <summary>A replay id as a file name: the server's ids are letters, digits, '-' and '_' already; anything else is dropped.</summary>
    private static string SafeName(string id) => new(id.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(64).ToArray());

    /// <summary>Fills the view from a board reply and opens it; a reply with errors changes and opens nothing.</summary>
    public void Fill(JsonObject reply)
    {
        if (reply["error"] is not JsonValue e || e.GetValueKind() != JsonValueKind.False)
        {
            return;
        }
        Reset();
        long? ownRank = Long(reply["playerRank"]);
        int i = 0;
        foreach (var node in reply["entries"] as JsonArray ?? new JsonArray())
        {
            if (node is not JsonObject entry)
            {
                continue;
            }
            int rank = Long(entry["rank"]) is long r and >= int.MinValue and <= int.MaxValue ? (int)r : i;
            string name = entry["userName"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : "";
            long? score = Long(entry["SCORE"]);
            ChallengeLeaderboarEntry? row;
            if (i < 3 && i < leaders.Length)
            {
                row = leaders[i];
            }
            else
            {
                row = NewRow();
            }
            if (row is not null)
            {
                row.SetEntry(rank, name, score, null);
                row.SetReplay(entry["verified"] is JsonValue v && v.GetValueKind() == JsonValueKind.True
                    && entry["replayId"] is JsonValue id && id.GetValueKind() == JsonValueKind.String ? id.GetValue<string>() : null);
                row.MarkOwn(ownRank is long own && own == rank);
                row.GameObject.SetActive(true);
            }
            i++;
        }
        if (weekTxt is not null)
        {
            weekTxt.Text = WeekText(reply["shortCode"] is JsonValue c && c.GetValueKind() == JsonValueKind.String ? c.GetValue<string>() : "");
        }
        if (ownTxt is not null)
        {
            long size = Long(reply["size"]) ?? i;
            ownTxt.Text = ownRank is long mine
                ? string.Format(CultureInfo.InvariantCulture, "You: #{0:#,0} of {1:#,0} with {2:#,0}", mine, size, Long(reply["playerScore"]) ?? 0)
                : "You have no score this week yet";
        }
        if (list is not null)
        {
            list.ScrollPosition = 0;
        }
        if (panel is not null)
        {
            panel.Open();
        }
        else
        {
            tween?.Execute_Effect(Util_Tween.OpenEffect);
        }
    }

    /// <summary>"Week 51 of 2026" from a board's short code (its last six digits are year and week).</summary>
    public static string WeekText(string shortCode)
    {
        int dot = shortCode.LastIndexOf('.');
        string tail = dot >= 0 ? shortCode[(dot + 1)..] : "";
        return tail.Length == 6 && int.TryParse(tail[..4], NumberStyles.None, CultureInfo.InvariantCulture, out int year)
            && int.TryParse(tail[4..], NumberStyles.None, CultureInfo.InvariantCulture, out int week)
            ? string.Format(CultureInfo.InvariantCulture, "Week {0} of {1}", week == 0 ? 52 : week, year)
            : "This week";
    }

    /// <summary>Removes the rows made for an earlier reply and empties the fixed rows.</summary>
    private void Reset()
    {
        foreach (var row in _created)
        {
            if (row.IsAlive)
            {
                Destroy(row.GameObject);
            }
        }
        _created.Clear();
        foreach (var row in leaders)
        {
            row.Clear();
        }
    }

    private ChallengeLeaderboarEntry? NewRow()
    {
        if (otherPlayerPref is null || entryContainer is null)
        {
            return null;
        }
        var go = otherPlayerPref.Instantiate(entryContainer);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        var row = go.GetComponent<ChallengeLeaderboarEntry>();
        if (row is not null)
        {
            _created.Add(row);
        }
        return row;
    }

    private static long? Long(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.Number
        && long.TryParse(v.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : null;
}
