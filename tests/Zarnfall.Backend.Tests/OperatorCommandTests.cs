/*
 * Runs operator commands in process against the data folder of a temporary SQLite store and checks
 * exit codes, printed text and stored state. The two scenario tests first sign a player in through
 * a BackendService and dispose it, then run commands that find the same backend.db through
 * --data-dir. A second service opened afterwards shows that the commands' changes reached the
 * database and not just their output. The last test covers command lines that must fail.
 */
using Zarnfall.Backend;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

public sealed class OperatorCommandTests
{
    /// <summary>
    /// Both writers are passed in, so nothing has to be captured from the console and each call
    /// gets its own output, error text and exit code.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = OperatorCommands.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Operator_commands_change_the_record_the_player_signs_in_to_and_list_the_board()
    {
        using var store = StoreKind.Create(StoreKind.Sqlite);
        var dir = store.ServerSettings["DataDir"];
        // The commands are handed no clock, so this one starts at the real time: the score logged
        // through the service then belongs to the same week's board that list-board reads.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using (var service = BackendService.OpenSqlite(Path.Combine(dir, "backend.db"), clock: clock))
        using (var ada = new TestPlayer("ada-1", "Ada"))
        {
            var token = service.SignIn(ada.Code(clock), "127.0.0.1").Value!.Token;
            var session = service.Authenticate(token).Value!;
            service.LogEvent(session, new BackendEvent(BackendService.SubmitScore, "e1", new Dictionary<string, object> { ["SCORE"] = 700L }));
        }

        var set = Run("set-challenge", "ada-1", "--cannon", "6:15:2", "--difficulty", "3", "--data-dir", dir);
        var queued = Run("queue-message", "ada-1", "Double", "Zarn", "--data-dir", dir);
        var board = Run("list-board", "--count", "10", "--data-dir", dir);
        var shown = Run("show-player", "ada-1", "--data-dir", dir);

        Assert.Equal((0, "ada-1: cannon 6:15:2, difficulty 3"), (set.Code, set.Output.Trim()));
        Assert.Equal(0, queued.Code);
        Assert.Contains("1 players", board.Output);
        Assert.Contains("700  Ada", board.Output);
        Assert.Contains("\"cannon_upgrade\":\"6:15:2\"", shown.Output);
        // The override is listed with its previous value, here the default, and with who set it.
        Assert.Contains("difficulty: (default) -> 3  by operator", shown.Output);
        using var check = BackendService.OpenSqlite(Path.Combine(dir, "backend.db"));
        Assert.Equal(new ChallengeData("6:15:2", 3), check.GetUserData("ada-1")!.ChallengeData);
    }

    [Fact]
    public void Add_score_stages_a_player_that_cannot_sign_in_and_credits_a_known_player_on_this_weeks_board()
    {
        using var store = StoreKind.Create(StoreKind.Sqlite);
        var dir = store.ServerSettings["DataDir"];
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using (var service = BackendService.OpenSqlite(Path.Combine(dir, "backend.db"), clock: clock))
        using (var ada = new TestPlayer("ada-1", "Ada"))
        {
            Assert.True(service.SignIn(ada.Code(clock), "127.0.0.1").IsOk);
        }

        // Cleo has never signed in, so --name is what lets the score create her; the same command
        // without it fails for an unknown id, as the "nobody" case below shows.
        var staged = Run("add-score", "cleo-1", "900", "--name", "Cleo", "--data-dir", dir);
        var credited = Run("add-score", "ada-1", "400", "--data-dir", dir);
        var board = Run("list-board", "--data-dir", dir);

        Assert.Equal(0, staged.Code);
        Assert.Equal(0, credited.Code);
        Assert.Contains("900  Cleo", board.Output);
        Assert.Contains("400  Ada", board.Output);
        using var check = BackendService.OpenSqlite(Path.Combine(dir, "backend.db"), clock: clock);
        // Ada signed in without logging a score, so the 400 can only come from add-score.
        Assert.Equal(400, check.GetUserData("ada-1")!.PlayerData.BestScore);
        // The staged player holds no key: a code minted for its id by anyone is refused.
        using var impostor = new TestPlayer("cleo-1", "Cleo");
        Assert.Equal(BackendStatus.Unauthorized, check.SignIn(impostor.Code(clock), "127.0.0.1").Status);
    }

    /// <summary>
    /// Code 2 means the command line itself is wrong: a missing argument, an unknown option, or a
    /// value such as "hard" or -5. Code 1 means it was understood but could not be carried out, as
    /// with an unknown player or board or an unacceptable id.
    /// </summary>
    [Theory]
    [InlineData(2, "set-challenge", "ada-1")]
    [InlineData(2, "set-challenge", "ada-1", "--difficulty", "hard")]
    [InlineData(2, "list-board", "--frobnicate", "1")]
    [InlineData(2, "queue-message", "ada-1")]
    [InlineData(1, "set-challenge", "nobody", "--difficulty", "2")]
    [InlineData(1, "list-board", "NOT_A_BOARD")]
    [InlineData(1, "show-player", "nobody")]
    [InlineData(2, "add-score", "ada-1")]
    [InlineData(2, "add-score", "ada-1", "-5")]
    [InlineData(1, "add-score", "nobody", "100")]
    [InlineData(1, "add-score", "bad id!", "100", "--name", "Bad")]
    public void Bad_operator_commands_fail_with_a_message(int expected, params string[] args)
    {
        using var store = StoreKind.Create(StoreKind.Sqlite);

        // The folder option goes last, so in the queue-message case it directly follows the player
        // id and must not be taken for the missing message text.
        var (code, _, error) = Run([.. args, "--data-dir", store.ServerSettings["DataDir"]]);

        Assert.Equal(expected, code);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
