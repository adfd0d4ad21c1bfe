using System.Globalization;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Storage;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Replays;

/// <summary>
/// Records a ticketed Challenge game from the game scene's first frame, so the backend can play it
/// again on its own: the scene is built on the ticket's seed, and the tape holds the saved values and
/// the Challenge record the game started from, then every frame's length, window size and input.
/// At each game over the tape so far is the proof of that score.
/// <para>
/// A tape is a <see cref="ReplayFile"/> that starts in the game scene; the record's entries are
/// among its starting values under <see cref="RecordPrefix"/>.
/// </para>
/// </summary>
public sealed class ChallengeTape : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Input;

    /// <summary>Starting values with this prefix are the Challenge record's entries, not saved values.</summary>
    public const string RecordPrefix = "challenge.";

    /// <summary>The starting value that holds the clocks as the game scene was built (exact doubles as text).</summary>
    public const string ClocksKey = "tape.clocks";

    /// <summary>The starting value that holds the ad network's state as the game scene was built.</summary>
    public const string AdsKey = "tape.ads";

    private readonly RuntimeContext _ctx;
    private readonly double _baseStep;
    private GameTicket? _armed;
    private FrameEncoder? _frames;
    private IReadOnlyList<KeyValuePair<string, PreferenceValue>> _start = [];
    private double _seconds;
    private string? _adsToRestore;

    public ChallengeTape(RuntimeContext ctx, double baseStep)
    {
        _ctx = ctx;
        _baseStep = baseStep;
        ctx.SetService(this);
    }

    /// <summary>The tape system of <paramref name="ctx"/>, or null.</summary>
    public static ChallengeTape? Of(RuntimeContext? ctx) => ctx?.GetService<ChallengeTape>();

    /// <summary>The ticket of the game being recorded, or null when none is.</summary>
    public GameTicket? Ticket { get; private set; }

    /// <summary>Frames recorded so far in this game scene.</summary>
    public int FrameCount => _frames?.Count ?? 0;

    /// <summary>The next game scene built in Challenge mode plays on <paramref name="ticket"/>.</summary>
    public void Arm(GameTicket ticket) => _armed = ticket;

    /// <summary>A ticket waits for the next game scene.</summary>
    public bool IsArmed => _armed is not null;

    /// <summary>
    /// Called as the game scene is built: with an armed ticket in Challenge mode the random numbers are
    /// reseeded from it and recording begins; otherwise nothing is recorded for this scene.
    /// </summary>
    public void SceneBuilding()
    {
        _frames = null;
        Ticket = null;
        if (_armed is not GameTicket ticket || GameManager.inst?.CurGameMode != GameMode.Challenge)
        {
            return;
        }
        _armed = null;
        Ticket = ticket;
        _ctx.Random.InitState(ticket.Seed);
        // A replay starts the ads where the recorded game found them: a banner already up moves the view.
        if (_adsToRestore is string ads && HouseAds(_ctx) is Platform.HouseAdNetwork house && !house.RestoreState(ads))
        {
            throw new ReplayFormatException("the tape's ads field is malformed");
        }
        _adsToRestore = null;
        _start = StartingValues(_ctx);
        _frames = new FrameEncoder(_baseStep);
        _seconds = 0;
    }

    void IRuntimeSystem.BeginFrame()
    {
        if (_frames is null)
        {
            return;
        }
        var input = InputSystem.Of(_ctx).Source;
        var backend = RenderSystem.Of(_ctx).Backend;
        _frames.Add(ReplayFrame.Read(input, Time.FrameDelta, backend.WindowWidth, backend.WindowHeight));
        _seconds += Time.FrameDelta;
    }

    void IRuntimeSystem.SceneUnloaded()
    {
        _frames = null;
        Ticket = null;
    }

    /// <summary>The tape up to this frame as the proof of <paramref name="score"/>; null when this game is not recorded.</summary>
    public ReplayFile? TakeAt(int score)
    {
        if (_frames is null || Ticket is null || _frames.Count == 0)
        {
            return null;
        }
        return new ReplayFile
        {
            Build = ReplayBuild.Current,
            Seed = Ticket.Seed,
            StartScene = GameScenes.Game,
            StartingValues = _start,
            Mode = 1,
            Score = score,
            RecordedAt = DateTimeOffset.UtcNow,
            GameStartFrame = 0,
            Drawn = _ctx.Draws,
            Ads = _ctx.GetService<GameSetup>()?.Ads is Platform.HouseAdNetwork house ? 1 + (int)house.Mode : 0,
            Theme = _ctx.GetService<GameSetup>()?.Theme ?? -1,
            StartMode = 0,
            GameSeconds = _seconds,
            BaseStep = _baseStep,
            FrameCount = _frames.Count,
            EncodedFrames = _frames.ToArray(),
            Checks = [],
        };
    }

    /// <summary>A tape of a ticketed Challenge game (it starts in the game scene), not a session's replay.</summary>
    public static bool IsTape(ReplayFile file) => file.StartScene == GameScenes.Game && file.Mode == 1 && file.GameStartFrame == 0;

    /// <summary>The Challenge record a tape started from, by key (cannon levels, boosters, currency, best, difficulty).</summary>
    public static IReadOnlyDictionary<string, int> RecordOf(ReplayFile file)
    {
        var record = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, v) in file.StartingValues)
        {
            if (key.StartsWith(RecordPrefix, StringComparison.Ordinal) && v.Kind == PreferenceKind.Int)
            {
                record[key[RecordPrefix.Length..]] = v.Int;
            }
        }
        return record;
    }

    /// <summary>
    /// Readies a context to play a tape: the run-long objects, the Challenge record it started from,
    /// Challenge mode, and the seed its game scene is built on.
    /// </summary>
    public static void PrepareReplay(RuntimeContext ctx, ReplayFile file)
    {
        RunLongObjects.AddIfMissing();
        var record = RecordOf(file);
        var entries = GameManager.CloudMirroredKeys.Append(GameManager.GV_TILE_CHALLENGEDIFF)
            .Select(k => new KeyValuePair<string, object?>(k, record.TryGetValue(k, out int v) ? v : null));
        ChallengeUserData.Instance.LoadRecord(entries, "replay");
        GameManager.inst!.CurGameMode = GameMode.Challenge;
        if (file.StartingValues.FirstOrDefault(v => v.Key == ClocksKey).Value is { Kind: PreferenceKind.String, String: string clocks })
        {
            var parts = clocks.Split(' ');
            var state = new double[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out state[i]))
                {
                    throw new ReplayFormatException("the tape's clock field is not a list of numbers");
                }
            }
            if (!ctx.RestoreClocks(state))
            {
                throw new ReplayFormatException("the tape's clock field is out of range");
            }
        }
        var tape = Of(ctx) ?? ctx.AddSystem(new ChallengeTape(ctx, file.BaseStep));
        tape._adsToRestore = file.StartingValues.FirstOrDefault(v => v.Key == AdsKey).Value is { Kind: PreferenceKind.String, String: string ads } ? ads : null;
        tape.Arm(new GameTicket("replay", file.Seed, file.RecordedAt));
    }

    /// <summary>The saved values and the Challenge record as the game scene is built.</summary>
    private static IReadOnlyList<KeyValuePair<string, PreferenceValue>> StartingValues(RuntimeContext ctx)
    {
        var values = new List<KeyValuePair<string, PreferenceValue>>();
        if (ctx.Preferences is MemoryPreferences m)
        {
            values.AddRange(m.Snapshot());
        }
        foreach (string key in GameManager.CloudMirroredKeys)
        {
            values.Add(new(RecordPrefix + key, PreferenceValue.Of(Util_GlobalValues.GetInt(key))));
        }
        int difficulty = ChallengeUserData.Instance.GetUserData<int>(GameManager.GV_TILE_CHALLENGEDIFF);
        values.Add(new(RecordPrefix + GameManager.GV_TILE_CHALLENGEDIFF, PreferenceValue.Of(difficulty)));
        if (HouseAds(ctx) is Platform.HouseAdNetwork house)
        {
            values.Add(new(AdsKey, PreferenceValue.Of(house.CaptureState())));
        }
        values.Add(new(ClocksKey, PreferenceValue.Of(string.Join(' ', ctx.CaptureClocks().Select(d => d.ToString("R", CultureInfo.InvariantCulture))))));
        return values;
    }

    private static Platform.IAdNetwork? HouseAds(RuntimeContext ctx) => ctx.GetService<GameSetup>()?.Ads as Platform.HouseAdNetwork;

    internal static string Describe(IReadOnlyDictionary<string, int> record) =>
        string.Join(", ", record.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + " " + kv.Value.ToString(CultureInfo.InvariantCulture)));
}
