using Zarnfall.Autoplay;
using Zarnfall.Backend.Core;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Replays;

namespace Zarnfall.Backend.Tests;

/// <summary>
/// One Challenge game whose player starts with the currency of two paid revives on the server's record
/// and pays for a revive at every game over it can: the server verifies (in process) each game over's
/// recording, and keeps what each claim sent and what the player held in the game when it was sent.
/// </summary>
public sealed class PaidReviveGames : IDisposable
{
    /// <summary>The record's currency at the start: two revives' worth.</summary>
    public const int StartingZarn = 80;

    public PaidReviveGames()
    {
        Folder = Directory.CreateTempSubdirectory("zarnfall-revives-").FullName;
        var options = new BackendOptions
        {
            ClockSkew = TimeSpan.FromDays(30),
            SessionLifetime = TimeSpan.FromDays(3000),
            DefaultZarn = StartingZarn,
        };
        Service = BackendService.OpenSqlite(Path.Combine(Folder, "backend.db"), options, Clock);
        Service.Verifier = new Recording(this);
        var setup = GameSetup.Offline(Folder, Folder) with
        {
            GamesServices = LocalGamesServices.InDataFolder(Folder, "Reva"),
            ChallengeBackend = new BackendManager(new InProcessBackendTransport(() => Service), queueFolder: Folder),
            StartMode = GameMode.Challenge,
        };
        using (var run = new SimulationRun(setup, 17))
        {
            // No video in the offline ad network: every game over offers the paid revive; once the purse is empty the bot waits at the card.
            run.Player.GameOverChoice = "Pay";
            run.Player.UsesBoosters = false;
            for (int minute = 0; minute < 15 && Claims.Count < 3; minute++)
            {
                run.StepFrames(run.FramesFor(1));
            }
        }

        _playing = false;
        PlayerId = Service.Store.Read(s => s.TopEntries(Service.CurrentBoard(), 1)).FirstOrDefault()?.PlayerId ?? "";
        Clock.Stop();
    }

    public string Folder { get; }

    // Only the fixture game's own claims are noted; the tests' claims after it pass straight through.
    private bool _playing = true;

    public VerifiedGames.FastClock Clock { get; } = new(200);

    public BackendService Service { get; }

    public string PlayerId { get; }

    /// <summary>Each game over's claim, in order, with the verdict and the currency the game held when it sent it.</summary>
    public List<Claim> Claims { get; } = new();

    public sealed record Claim(byte[] Replay, long Score, int Seed, int ZarnInGame, ReplayVerdict Verdict)
    {
        public ReplayFile File => ReplayFile.FromBytes(Replay);
    }

    /// <summary>The claim sent after <paramref name="revives"/> paid revives.</summary>
    public Claim After(int revives) => Claims.Count > revives ? Claims[revives]
        : throw new InvalidOperationException($"The fixture's game reached {Claims.Count} game overs, not {revives + 1}.");

    /// <summary>The tests that share the fixture game; run alone, as one of them kills this process's verify workers.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class Collection : ICollectionFixture<PaidReviveGames>
    {
        public const string Name = "a game of paid revives";
    }

    public void Dispose()
    {
        Service.Dispose();
        Directory.Delete(Folder, true);
    }

    /// <summary>The verifier of the game's own process, noting what came in.</summary>
    private sealed class Recording(PaidReviveGames games) : IReplayVerifier
    {
        public ReplayVerdict Verify(ReplayClaim claim)
        {
            // Called from the game's frame: its values are the ones the player sees.
            int zarn = games._playing ? Util_GlobalValues.GetInt(GameManager.GV_ZARN1) : 0;
            var verdict = TapeVerifier.Verify(claim.Replay, claim.Seed, claim.Continues);
            if (games._playing)
            {
                games.Claims.Add(new Claim(claim.Replay, claim.ClaimedScore, claim.Seed, zarn, verdict));
            }

            return verdict;
        }
    }
}
