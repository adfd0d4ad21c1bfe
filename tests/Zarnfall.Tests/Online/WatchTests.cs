/*
 * Checks the Watch button of the challenge leaderboard, first on its own and then through the
 * whole chain. The first test fills the view with a hand-made reply and looks at the buttons and
 * replay ids of its rows. The second lets autoplay post scores to an in-process backend over
 * SQLite, has another player open the board and press Watch, and replays the fetched file to
 * compare its score with the board's. Files of the test live under one temporary folder, which
 * Dispose removes.
 */
using System.Text.Json.Nodes;
using Zarnfall.Autoplay;
using Zarnfall.Backend.Core;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Replays;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Tests.Online;

public sealed class WatchTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zarnfall-watch-").FullName;

    [Fact]
    public void Watch_shows_on_verified_entries_only()
    {
        using var game = new TestGame();
        game.Host.Context.MakeCurrent();
        new ObjectTemplate("Global", _ => ShopContent.Build(MessageBoxContent.Build())).Instantiate();
        game.Host.StepFrames(2);
        var view = Screen_Global.inst!.challengeLeaderboard!;

        // The four entries cover the cases that matter: Bob has no verified field at all, and Cid
        // carries a replay id but is marked unverified, so an id alone must not bring up the
        // button.
        view.Fill(new JsonObject
        {
            ["error"] = false,
            ["shortCode"] = "TEST_LEADERBORD_ANDROID_WEEKLY.WEEK.202651",
            ["entries"] = new JsonArray(
                new JsonObject { ["rank"] = 1, ["userName"] = "Ann", ["SCORE"] = 900, ["verified"] = true, ["replayId"] = "zr_a" },
                new JsonObject { ["rank"] = 2, ["userName"] = "Bob", ["SCORE"] = 800 },
                new JsonObject { ["rank"] = 3, ["userName"] = "Cid", ["SCORE"] = 700, ["verified"] = false, ["replayId"] = "zr_c" },
                new JsonObject { ["rank"] = 4, ["userName"] = "Dee", ["SCORE"] = 600, ["verified"] = true, ["replayId"] = "zr_d" }),
            ["size"] = 4,
        });
        game.Host.StepFrames(2);

        // The view has fixed leader rows and creates further ones for the rest, so both lists are
        // joined in rank order to reach all four.
        var rows = view.leaders.Concat(view.CreatedRows).ToArray();
        Assert.Equal(new[] { true, false, false, true }, rows.Select(r => r.watchButton!.GameObject.ActiveSelf));
        // Cid's row must hold null although the reply named "zr_c", so the id of an unverified
        // game never reaches the row.
        Assert.Equal(new[] { "zr_a", null, null, "zr_d" }, rows.Select(r => r.replayId));
    }

    [Fact]
    public void Watch_on_a_verified_entry_fetches_its_game_and_the_viewer_plays_it_to_the_board_score()
    {
        // Headless play outruns the clock: the ticket's time bound is not what this test is about.
        var options = new BackendOptions { TicketMargin = TimeSpan.FromDays(1), ClockSkew = TimeSpan.FromDays(30) };
        var service = BackendService.OpenSqlite(Path.Combine(_folder, "backend.db"), options);
        service.Verifier = new TapeVerifier();
        // One transport serves both the autoplay and the watcher's fixture below, so the two
        // players see the same backend and board.
        var transport = new InProcessBackendTransport(() => service);
        var setup = TestGame.OfflineSetup() with
        {
            DataFolder = _folder,
            GamesServices = LocalGamesServices.InDataFolder(_folder, "Vic"),
            ChallengeBackend = new BackendManager(transport, queueFolder: _folder),
            StartMode = GameMode.Challenge,
        };
        Simulation.Run(setup, 8, 2);
        // Single fails the test if the autoplay left no entry on the board; the replay id must be
        // present before the watching part makes sense.
        var top = service.ListBoard(service.CurrentBoard(), 1).Value!.Entries.Single();
        Assert.NotNull(top.ReplayId);

        // Another player opens the board and watches the top entry.
        var watcher = new MemoryReplayWatcher();
        // Wes gets a subfolder of his own, so his stored data does not mix with that of Vic, who
        // played the games.
        using var f = new ChallengeFixture(_ => transport, player: "Wes", folder: Path.Combine(_folder, "wes"));
        f.Game.Use(s => s with { ReplayWatcher = watcher });
        // The autoplay's scores went on the real week's board.
        f.Clock.Now = DateTimeOffset.Now;
        ShopContent.Build(Screen_Global.inst!);
        f.Game.Host.StepFrames(2);
        var view = Screen_Global.inst!.challengeLeaderboard!;
        f.Backend.FetchLeaderboard(view.Fill);
        // The board arrives over several frames; the button becomes active only once a verified
        // entry has been filled in, and clicking before that would test nothing.
        f.Until(() => view.leaders[0].watchButton!.GameObject.ActiveSelf);
        view.leaders[0].watchButton!.OnClick.Invoke();
        f.Until(() => watcher.Asked.Count > 0);

        var file = ReplayFile.Load(watcher.Asked.Single());
        // Loads the file the watcher was handed and plays it in a fresh offline setup, so the
        // score comes from the recorded game and not from the backend.
        using var run = ReplayRun.Headless(file, TestGame.OfflineSetup() with { DataFolder = _folder });
        run.PlayToEnd();
        // The text before the first comma holds the replayed score, which must equal the board's;
        // the ending checked next is the replay's own verdict on its result.
        Assert.Equal($"replay  score {top.Score}", run.ResultLine().Split(',')[0]);
        Assert.EndsWith(", matches", run.ResultLine());
        transport.Dispose();
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
