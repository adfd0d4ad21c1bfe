/*
 * Turns the argument list into an object of option values, or into one error message. Parse walks
 * the arguments; an option with a value fetches it through ReadText, which moves the shared index
 * past it, and the typed readers check it. The first error ends the walk, and CheckCombinations
 * judges the options together only when there was none. Options read before an error keep their
 * values, so a caller has to look at Error before using the rest.
 */
using System.Globalization;

namespace Zarnfall;

/// <summary>Parsed command line. Unknown or malformed options make <see cref="Error"/> non-null.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Plain text, not generated from the parser: a new option or a changed range, such as scenes 0
    /// to 2, has to be edited here and in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Zarnfall [options]
          (no options)       play in a window
          --headless         run without a window (no display needed)
          --frames N         stop after N frames (headless without it: 600 frames)
          --scene N          start in scene N (0 preloader, 1 menu, 2 game)
          --seed S           seed the random generator (same seed, same run)
          --data-dir PATH    keep saves and logs in PATH instead of the user data folder
          --screenshot PATH  save a PNG of the last frame drawn (in a window; exits 1 when
                             it cannot be written)
          --autoplay         let the autoplay player play (with --headless: as fast as the CPU
                             allows, restarting after each game over, then print a summary)
          --bot KIND         how the autoplay player aims: skilled (the default: at the
                             tile nearest the line, off a wall when blocked) or random
          --resume           with --autoplay: continue the interrupted game the start offers
                             (without it the player starts a new game)
          --minutes M        game minutes to play with --autoplay (default 1; in a window:
                             until the window closes)
          --smoke DIR        visual smoke run in a window: menu, play, pause, game over,
                             then every theme and a tall and a wide window; screenshots
                             go to DIR; exits 1 when a check fails
          --replay FILE      watch a recorded game in a window (Space pause, Right one
                             frame, 1-5 speeds 0.5x to 8x, E to the end, Esc leaves);
                             with --headless: play it as fast as the simulation runs and
                             print its summary (exits 1 when it cannot be played or no
                             longer matches its recording)
          --soak             60 game minutes of headless autoplay (or --minutes M), reporting
                             errors, managed memory at the start and end, and pool sizes
          --theme NAME       play in theme NAME (Neon, Candy, Ocean, Forest, Classic,
                             Contrast) without saving it as the player's choice
          --window WxH       open the window at W by H pixels (for example 400x1900)
          --player NAME      sign in to the games services as the local player NAME without
                             the sign-in dialog (made in the data folder on first use)
          --offline          the device reports no internet connection (as if
                             unplugged); also ZARNFALL_OFFLINE=1
          --mode MODE        start in classic (default) or challenge mode (challenge signs
                             in and loads the record from the game backend first)
          --backend URL      the game backend's server (https, or http on this machine);
                             also ZARNFALL_BACKEND_URL; without it the backend runs inside
                             the game, over a database in the data folder
          --backend-timeout S  seconds a backend request may take before it counts as
                             failed (default 10); also ZARNFALL_BACKEND_TIMEOUT
          --startup-report   print the time from process start to the first frame on which
                             the menu can be used, then quit
          --write-icon DIR   write the game's icon (PNG sizes, .ico, .icns) into DIR, then quit
          --version          print the version
          --help             show this text
        """;

    public bool Headless { get; private set; }
    /// <summary>
    /// 0 means the option was not given, as --frames accepts nothing below 1.
    /// </summary>
    public long Frames { get; private set; }
    public int Scene { get; private set; }
    /// <summary>
    /// Nullable because every int, 0 included, is a valid seed.
    /// </summary>
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Autoplay { get; private set; }

    /// <summary>The autoplay player continues the interrupted game the start offers (otherwise it starts a new one).</summary>
    public bool Resume { get; private set; }
    /// <summary>
    /// Null when not given; the default named in Usage is not filled in here. CheckCombinations
    /// relies on null to tell whether the option was used.
    /// </summary>
    public double? Minutes { get; private set; }
    public string? Smoke { get; private set; }
    public bool Soak { get; private set; }
    public string? Replay { get; private set; }
    public bool StartupReport { get; private set; }
    public string? Player { get; private set; }
    public bool Offline { get; private set; }
    public string? Theme { get; private set; }
    /// <summary>
    /// Without --bot this is the enum's zero value, so the default named in Usage depends on which
    /// AutoplayBot member is zero.
    /// </summary>
    public Zarnfall.Autoplay.AutoplayBot Bot { get; private set; }
    public (int Width, int Height)? Window { get; private set; }
    /// <summary>
    /// False both for --mode classic and when no mode was given.
    /// </summary>
    public bool Challenge { get; private set; }
    public Uri? Backend { get; private set; }
    /// <summary>
    /// Null when not given; the default named in Usage is not filled in here.
    /// </summary>
    public double? BackendTimeout { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? WriteIcon { get; private set; }
    public string? Error { get; private set; }

    /// <summary>The error is an option nobody knows, so the usage is worth showing.</summary>
    public bool ShowUsage { get; private set; }

    /// <summary>
    /// Options match whole and by case, and a value is a separate argument, so --frames=60 is an
    /// unknown option. When an option is repeated, the last value stands.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // Stopping at the first error means the message names the earliest mistake and no later
        // one replaces it.
        for (int i = 0; i < args.Count && c.Error is null; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    c.Headless = true;
                    break;
                case "--help" or "-h":
                    c.Help = true;
                    break;
                case "--version":
                    c.Version = true;
                    break;
                case "--write-icon":
                    c.WriteIcon = c.ReadText(args, ref i, a);
                    break;
                case "--frames":
                    c.Frames = c.ReadLong(args, ref i, a, 1);
                    break;
                case "--scene":
                    c.Scene = (int)c.ReadLong(args, ref i, a, 0, 2);
                    break;
                case "--seed":
                    // The limits passed to ReadLong are what keep this cast from overflowing;
                    // --scene depends on its 0 to 2 in the same way.
                    c.Seed = (int)c.ReadLong(args, ref i, a, int.MinValue, int.MaxValue);
                    break;
                case "--data-dir":
                    c.DataDir = c.ReadText(args, ref i, a);
                    break;
                case "--screenshot":
                    c.Screenshot = c.ReadText(args, ref i, a);
                    break;
                case "--autoplay":
                    c.Autoplay = true;
                    break;
                case "--resume":
                    c.Resume = true;
                    break;
                case "--minutes":
                    c.Minutes = c.ReadMinutes(args, ref i, a);
                    break;
                case "--smoke":
                    c.Smoke = c.ReadText(args, ref i, a);
                    break;
                case "--soak":
                    c.Soak = true;
                    break;
                case "--replay":
                    c.Replay = c.ReadText(args, ref i, a);
                    break;
                case "--player":
                    c.Player = c.ReadPlayer(args, ref i, a);
                    break;
                case "--offline":
                    c.Offline = true;
                    break;
                case "--theme":
                    // The name is kept as typed; it is not compared with the known themes here.
                    c.Theme = c.ReadText(args, ref i, a);
                    break;
                case "--bot":
                    string? kind = c.ReadText(args, ref i, a);
                    // Null means ReadText has already reported the missing value, and that message
                    // must not be replaced by the one below.
                    if (kind is not null)
                    {
                        if (kind is "skilled" or "random")
                        {
                            c.Bot = kind == "random" ? Zarnfall.Autoplay.AutoplayBot.Random : Zarnfall.Autoplay.AutoplayBot.Skilled;
                        }
                        else
                        {
                            c.Error = $"--bot needs skilled or random, not '{kind}'";
                        }
                    }
                    break;
                case "--window":
                    c.Window = c.ReadWindow(args, ref i, a);
                    break;
                case "--mode":
                    // Each arm has to yield a bool, so the last one records the error through
                    // Fail, which returns false. Null needs no message, because ReadText has set
                    // one.
                    c.Challenge = c.ReadText(args, ref i, a) switch
                    {
                        "challenge" => true,
                        "classic" => false,
                        null => false,
                        string other => c.Fail($"{a} is classic or challenge, not '{other}'"),
                    };
                    break;
                case "--backend":
                    // ReadBackend and ReadTimeout take the text and a name for the message rather
                    // than the argument list, so they can also check a value from elsewhere, such
                    // as an environment variable.
                    c.Backend = c.ReadBackend(c.ReadText(args, ref i, a), a);
                    break;
                case "--backend-timeout":
                    c.BackendTimeout = c.ReadTimeout(c.ReadText(args, ref i, a), a);
                    break;
                case "--startup-report":
                    c.StartupReport = true;
                    break;
                // Stray words that are not options end up here too. Only this case sets ShowUsage;
                // a bad value for a known option gives just its message.
                default:
                    c.Error = $"unknown option '{a}'";
                    c.ShowUsage = true;
                    break;
            }
        }
        c.CheckCombinations();
        return c;
    }

    /// <summary>
    /// Checks rules that span several options, which can only be judged once all arguments are
    /// read, as their order is free. The branches form one chain, so the first broken rule gives
    /// the only message.
    /// </summary>
    private void CheckCombinations()
    {
        // An error from reading the arguments is kept, and the options after it were not read, so
        // judging combinations would mislead.
        if (Error is not null)
        {
            return;
        }
        if (Minutes is not null && !Autoplay && !Soak)
        {
            Error = "--minutes goes with --autoplay or --soak";
        }
        else if (Resume && (!Autoplay || Soak))
        {
            Error = "--resume is the autoplay player's answer to the offer of an interrupted game: add --autoplay";
        }
        else if (Resume && Headless && DataDir is null)
        {
            // Reached only with --autoplay on and --soak off, since the branch before catches the
            // other cases.
            Error = "--resume with --headless needs --data-dir (a headless autoplay otherwise plays on a fresh save, which holds no game)";
        }
        else if (Smoke is not null && (Headless || Soak))
        {
            Error = "--smoke needs a window: drop --headless and --soak";
        }
        else if (Replay is not null && (Autoplay || Soak || Smoke is not null))
        {
            // --headless is not among the refused options, because a replay can also run without a
            // window.
            Error = "--replay plays a recorded game: drop --autoplay, --soak and --smoke";
        }
        else if (Window is not null && Headless)
        {
            Error = "--window needs a window: drop --headless";
        }
        else if (Screenshot is not null && (Headless || Soak))
        {
            Error = "--screenshot needs a window (nothing is drawn headless): drop --headless and --soak";
        }
    }

    /// <summary>The smallest window the host allows, and a generous upper bound.</summary>
    public const int MinWindowWidth = 270, MinWindowHeight = 480, MaxWindowSide = 8192;

    private (int, int)? ReadWindow(IReadOnlyList<string> args, ref int i, string name)
    {
        string? text = ReadText(args, ref i, name);
        if (text is null)
        {
            return null;
        }
        // Needs exactly two parts around a small x: 400x1900 gives 400 and 1900, while 400X1900
        // has one part and 1x2x3 has three. NumberStyles.None admits digits only, so signs and
        // spaces are refused. The limits are inclusive, so 270x480 is the smallest size accepted.
        if (text.Split('x') is [var w, var h]
            && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is >= MinWindowWidth and <= MaxWindowSide && height is >= MinWindowHeight and <= MaxWindowSide)
        {
            return (width, height);
        }
        // Can be set directly: ReadText succeeded, and Parse reads no further option once there is
        // an error.
        Error = $"{name} needs a size WxH from {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide}, not '{text}'";
        return null;
    }

    /// <summary>
    /// Keeps an earlier error if there is one. The constant false lets a switch arm report an error
    /// and still give a value.
    /// </summary>
    private bool Fail(string error)
    {
        Error ??= error;
        return false;
    }

    /// <summary>The backend's address, refused when it is not http(s) or is plain http off this machine.</summary>
    internal Uri? ReadBackend(string? text, string name)
    {
        if (text is null)
        {
            return null;
        }
        // The result of TryCreate is not needed: text that is no absolute address leaves null,
        // which is passed to Refuse like any other value.
        Uri.TryCreate(text, UriKind.Absolute, out Uri? address);
        // Refuse gives the reason for turning an address down; null means it is accepted.
        if (Platform.HttpBackendTransport.Refuse(address) is string why)
        {
            Fail($"{name} '{text}': {why}");
            return null;
        }
        return address;
    }

    /// <summary>Seconds above 0 (up to an hour).</summary>
    internal double? ReadTimeout(string? text, string name)
    {
        if (text is null)
        {
            return null;
        }
        // !(v > 0) also catches NaN, which TryParse accepts and v <= 0 would let through; infinity
        // fails the upper limit. Exponents are allowed, so 1e3 is 1000 seconds.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v > 0) || v > 3600)
        {
            Fail($"{name} needs a number of seconds above 0 (up to 3600), not '{text}'");
            return null;
        }
        return v;
    }

    private string? ReadPlayer(IReadOnlyList<string> args, ref int i, string name)
    {
        string? text = ReadText(args, ref i, name);
        if (text is null)
        {
            return null;
        }
        // Check returns a reason when the name is refused and null when it is accepted. The name
        // passed on is the one it hands back in kept, not the typed text.
        if (Platform.DisplayNames.Check(text, out string kept) is string reason)
        {
            Error = $"{name} needs an acceptable player name: {reason}";
            return null;
        }
        return kept;
    }

    private double? ReadMinutes(IReadOnlyList<string> args, ref int i, string name)
    {
        string? text = ReadText(args, ref i, name);
        if (text is null)
        {
            return null;
        }
        // The same test as in ReadTimeout, NaN included, with a higher limit. The invariant
        // culture makes 0.5 read alike under every system language; 1,5 is refused.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v > 0) || v > 100_000)
        {
            Error = $"{name} needs a number of minutes above 0 (up to 100000), not '{text}'";
            return null;
        }
        return v;
    }

    /// <summary>
    /// Returns 0 on failure, which can also be a valid value, so only Error tells the two apart.
    /// min and max are both allowed.
    /// </summary>
    private long ReadLong(IReadOnlyList<string> args, ref int i, string name, long min, long max = long.MaxValue)
    {
        string? text = ReadText(args, ref i, name);
        if (text is null)
        {
            return 0;
        }
        // Digits too many for a long fail in TryParse and get the same range message as a number
        // outside min and max.
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
        {
            Error = $"{name} needs a whole number from {min} to {max}, not '{text}'";
            return 0;
        }
        return v;
    }

    /// <summary>
    /// Every option with a value is read through here. On a missing value it sets Error and returns
    /// null, so callers pass null on without a message of their own.
    /// </summary>
    private string? ReadText(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count)
        {
            Error = $"{name} needs a value";
            return null;
        }
        // Takes the next argument as it stands, even with a leading dash, which is what lets
        // --seed accept -5. The index is left on the value, so the loop's own step reaches the
        // next option: in --frames 60 --soak it goes from 0 to 1 here and to 2 in Parse.
        return args[++i];
    }
}
