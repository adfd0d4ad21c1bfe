/*
 * Runs one operator command from the command line and returns its exit code. Run splits the
 * arguments into positional ones, the commands' own options and server settings, builds the
 * settings, opens SQLite or PostgreSQL from them, and hands over to one private method per
 * command. Those methods check their arguments, call BackendService directly without going through
 * HTTP, and print results to output and problems to error. IsCommand should be true before Run is
 * called, since Run reads args[0] unchecked.
 */
using System.Globalization;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend;

/// <summary>
/// The operator's command line, working on the same storage the server uses (same settings):
/// set-challenge, queue-message, list-board, show-player, add-score.
/// </summary>
public static class OperatorCommands
{
    public const string Usage = """
        usage: zarnfall-backend <command> [settings]
          set-challenge PLAYER [--cannon COUNT:SPEED:DAMAGE] [--difficulty N]
          queue-message PLAYER TEXT
          list-board [SHORTCODE] [--count N]      (default: this week's board, 50 entries)
          show-player PLAYER                     (record and change history)
          add-score PLAYER SCORE [--name NAME]   (counts on this week's board; an unknown
                                                 PLAYER is made, named NAME, and cannot sign in)
        settings as for the server, e.g. --data-dir DIR or --postgres "Host=...;Database=..."
        """;

    /// <summary>
    /// Run's switch has no arm for show-player and sends it to the default. A name added here
    /// therefore needs its own arm there, or it would run ShowPlayer.
    /// </summary>
    private static readonly string[] Commands = ["set-challenge", "queue-message", "list-board", "show-player", "add-score", "help"];
    /// <summary>
    /// These are recognised for every command, and one that the chosen command does not read is
    /// ignored.
    /// </summary>
    private static readonly string[] OwnOptions = ["--cannon", "--difficulty", "--count", "--name"];

    /// <summary>
    /// Looks at the first argument alone and with exact case, so settings have to come after the
    /// command name.
    /// </summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && Commands.Contains(args[0]);

    /// <summary>
    /// Returns 0 on success, 1 when the service refuses or finds no player, and 2 when the
    /// arguments or settings are wrong, so scripts can tell the cases apart.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Answered before settings are read, so help works even where the configuration is broken
        // or the storage cannot be opened.
        if (args[0] == "help")
        {
            output.WriteLine(Usage);
            return 0;
        }

        var positional = new List<string>();
        var own = new Dictionary<string, string>();
        var settingArgs = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            var arg = args[i];
            // Each option takes the next argument as its value, whatever it looks like: "--name
            // --x" sets the name to "--x". A positional argument cannot start with two dashes,
            // which matters for message text.
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                {
                    error.WriteLine($"{arg} needs a value.\n{Usage}");
                    return 2;
                }

                if (OwnOptions.Contains(arg))
                {
                    // The ++i consumes the value so that the loop does not see it again as a
                    // positional argument. A repeated option keeps its last value.
                    own[arg] = args[++i];
                }
                else if (ServerSettings.Switches.ContainsKey(arg))
                {
                    settingArgs.Add(arg);
                    settingArgs.Add(args[++i]);
                }
                else
                {
                    error.WriteLine($"Unknown option {arg}.\n{Usage}");
                    return 2;
                }
            }
            else
            {
                positional.Add(arg);
            }
        }

        ServerSettings settings;
        try
        {
            // Later sources win in a ConfigurationBuilder, so a setting on the command line
            // overrides the same one from the environment.
            var config = new ConfigurationBuilder()
                .AddEnvironmentVariables("ZARNFALL_BACKEND_")
                .AddCommandLine(settingArgs.ToArray(), ServerSettings.Switches)
                .Build();
            settings = ServerSettings.From(config);
        }
        catch (SettingsException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }

        // A Postgres setting takes precedence over the SQLite path. The using declaration keeps
        // the service open until the chosen command has returned its exit code, then closes it.
        using var service = settings.Postgres != null
            ? BackendService.OpenPostgres(settings.Postgres, settings.Backend)
            : BackendService.OpenSqlite(settings.DatabasePath, settings.Backend);
        return args[0] switch
        {
            "set-challenge" => SetChallenge(service, positional, own, output, error),
            "queue-message" => QueueMessage(service, positional, output, error),
            "list-board" => ListBoard(service, positional, own, output, error),
            "add-score" => AddScore(service, positional, own, output, error),
            _ => ShowPlayer(service, positional, output, error),
        };
    }

    private static int SetChallenge(BackendService service, List<string> positional, Dictionary<string, string> own, TextWriter output, TextWriter error)
    {
        if (positional.Count != 1 || (!own.ContainsKey("--cannon") && !own.ContainsKey("--difficulty")))
        {
            error.WriteLine("set-challenge PLAYER needs --cannon and/or --difficulty.");
            return 2;
        }

        long? difficulty = null;
        if (own.TryGetValue("--difficulty", out var d))
        {
            // NumberStyles.None allows digits alone, so "-1", "+1", "1,000" and a value too large
            // for a long are refused here.
            if (!long.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            {
                error.WriteLine("--difficulty is a whole number of 0 or more.");
                return 2;
            }

            difficulty = parsed;
        }

        // An option that was not given is passed as null. The format of the cannon text is not
        // checked here, so a bad one comes back as the service's reason with exit code 1.
        var result = service.SetChallengeData(positional[0], own.GetValueOrDefault("--cannon"), difficulty);
        if (!result.IsOk)
        {
            error.WriteLine(result.Reason);
            return 1;
        }

        output.WriteLine($"{positional[0]}: cannon {result.Value!.CannonUpgrade}, difficulty {result.Value.Difficulty}");
        return 0;
    }

    private static int AddScore(BackendService service, List<string> positional, Dictionary<string, string> own, TextWriter output, TextWriter error)
    {
        // score is assigned in this condition and used after it: with a wrong argument count the
        // first test ends the method before positional[1] is read.
        if (positional.Count != 2 || !long.TryParse(positional[1], NumberStyles.None, CultureInfo.InvariantCulture, out var score))
        {
            error.WriteLine("add-score PLAYER SCORE [--name NAME], SCORE a whole number of 0 or more.");
            return 2;
        }

        var result = service.AddScore(positional[0], own.GetValueOrDefault("--name"), score);
        if (!result.IsOk)
        {
            error.WriteLine(result.Reason);
            return 1;
        }

        output.WriteLine($"{positional[0]}: {score} on {result.Value!.Board}, best {result.Value.PlayerData!.BestScore}");
        return 0;
    }

    private static int QueueMessage(BackendService service, List<string> positional, TextWriter output, TextWriter error)
    {
        if (positional.Count < 2)
        {
            error.WriteLine("queue-message PLAYER TEXT");
            return 2;
        }

        // Unquoted text arrives as separate arguments and is joined with single spaces: PLAYER see
        // you soon queues "see you soon". Quote the text to keep wider spacing.
        var result = service.QueueMessage(positional[0], string.Join(' ', positional.Skip(1)));
        if (!result.IsOk)
        {
            error.WriteLine(result.Reason);
            return 1;
        }

        output.WriteLine($"queued message {result.Value} for {positional[0]}");
        return 0;
    }

    private static int ListBoard(BackendService service, List<string> positional, Dictionary<string, string> own, TextWriter output, TextWriter error)
    {
        var count = 50;
        // Without --count the parse is skipped and 50 stands. Just the number format is checked
        // here; a parsed value such as 0 goes on to ListBoard, which has the say on the range.
        if (own.TryGetValue("--count", out var c) && !int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out count))
        {
            error.WriteLine("--count is a whole number from 1 to 100.");
            return 2;
        }

        var code = positional.Count > 0 ? positional[0] : service.CurrentBoard();
        var result = service.ListBoard(code, count);
        if (!result.IsOk)
        {
            error.WriteLine(result.Reason);
            return 1;
        }

        output.WriteLine($"{code}: {result.Value!.Size} players");
        foreach (var e in result.Value.Entries)
        {
            // Rank and score are right-aligned to 5 and 10 characters; a longer number widens its
            // column instead of being cut.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.Rank,5}  {e.Score,10}  {e.UserName}"));
        }

        return 0;
    }

    private static int ShowPlayer(BackendService service, List<string> positional, TextWriter output, TextWriter error)
    {
        // The count is tested first, so positional[0] is read just when it exists, and data is set
        // once this check is passed.
        if (positional.Count != 1 || service.GetUserData(positional[0]) is not { } data)
        {
            error.WriteLine(positional.Count != 1 ? "show-player PLAYER" : "No such player.");
            return positional.Count != 1 ? 2 : 1;
        }

        output.WriteLine(data.ToScriptData().ToJsonString());
        foreach (var a in service.AuditOf(positional[0]))
        {
            // At is in Unix milliseconds and is printed in UTC. A null old or new value is shown
            // as "(default)", which keeps it apart from an empty string.
            output.WriteLine($"{DateTimeOffset.FromUnixTimeMilliseconds(a.At):u}  {a.Field}: {a.OldValue ?? "(default)"} -> {a.NewValue ?? "(default)"}  by {a.SessionId}");
        }

        return 0;
    }
}
