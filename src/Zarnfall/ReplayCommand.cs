using Zarnfall.Core;
using Zarnfall.Replays;
using Zarnfall.Runtime.Logging;

namespace Zarnfall;

/// <summary><c>--headless --replay FILE</c>: plays a recorded game as fast as the simulation runs and prints its summary.</summary>
public static class ReplayCommand
{
    public static int RunHeadless(string path, GameSetup setup, TextWriter output, TextWriter errors, params ILogSink[] logSinks)
    {
        if (Open(path, errors) is not ReplayFile file)
        {
            return 1;
        }
        using var run = ReplayRun.Headless(file, setup, logSinks);
        run.PlayToEnd();
        output.Write(run.Summary());
        return run.DivergedAt is null ? 0 : 1;
    }

    /// <summary>The file, or null after saying why it cannot be played (unreadable, another build).</summary>
    public static ReplayFile? Open(string path, TextWriter errors)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(path);
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine($"Zarnfall: cannot play the replay '{path}': {e.Message}.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Zarnfall: cannot read the replay '{path}': {e.Message}");
            return null;
        }
        if (ReplayRun.Refusal(file) is string why)
        {
            errors.WriteLine($"Zarnfall: cannot play the replay '{path}': {why}.");
            return null;
        }
        return file;
    }

    /// <summary>
    /// A replay plays offline on services that keep nothing (it must not sign in, send events or write
    /// saves), with an ad network that answers as the recorded session's did.
    /// </summary>
    public static GameSetup Watching(GameSetup setup, ReplayFile file)
        => ReplayRun.WatchingSetup(file, setup.DataFolder, setup.CacheFolder);
}
