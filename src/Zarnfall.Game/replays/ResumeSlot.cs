using System.Globalization;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Replays;

/// <summary>
/// Where the data folder keeps the Classic game in progress: its replay, "resume.zrpl", rewritten
/// atomically while the game runs and removed once it is finished or left. A file that cannot be
/// resumed is set aside under another name, never deleted, so nothing the player had is lost unseen.
/// </summary>
public sealed class ResumeSlot(string dataFolder)
{
    public const string FileName = "resume.zrpl";

    /// <summary>Largest window side a frame may claim (beyond any screen).</summary>
    private const int MaxWindowSide = 16384;

    public string Path { get; } = System.IO.Path.Combine(dataFolder, FileName);

    public bool Exists => File.Exists(Path);

    /// <summary>Writes <paramref name="file"/> over the slot: a temp file, flushed to disk, renamed over the old one.</summary>
    public void Write(ReplayFile file)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        string temp = Path + ".tmp";
        byte[] bytes = file.ToBytes();
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, Path, overwrite: true);
    }

    /// <summary>Empties the slot (the game was finished or left); a failure is logged, never thrown.</summary>
    public void Remove()
    {
        try
        {
            File.Delete(Path);
            File.Delete(Path + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The saved game in progress '{Path}' could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// The game in the slot, or null with the reason it cannot be resumed by this build: <paramref name="problem"/>
    /// in a sentence for the player, <paramref name="detail"/> for the log.
    /// </summary>
    public ReplayFile? Load(out string? problem, out string? detail)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(Path);
        }
        catch (ReplayFormatException e)
        {
            (problem, detail) = (Damaged, e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (problem, detail) = ("The file could not be read.", e.Message);
            return null;
        }
        (problem, detail) = Check(file);
        return problem is null ? file : null;
    }

    public const string Damaged = "The file is damaged.";
    public const string OtherBuild = "It was saved by another build of Zarnfall.";
    public const string Challenge = "It is a Challenge game: its record lives on the game backend.";
    public const string OutOfRange = "It holds values out of range.";
    public const string Diverged = "Playing it again did not give the same game.";

    /// <summary>Why a well-formed replay is no game this build can go on with (for the player, for the log), or nulls when it is one.</summary>
    internal static (string? Problem, string? Detail) Check(ReplayFile file)
    {
        if (ReplayRun.Refusal(file) is string build)
        {
            return (OtherBuild, build);
        }
        if (file.Mode != 0 || file.StartMode != 0)
        {
            return (Challenge, "a Challenge game is not resumed");
        }
        if (file.Theme >= Content.ThemePalettes.All.Count)
        {
            return (OutOfRange, $"its theme {file.Theme} does not exist");
        }
        double tape = 0;
        foreach (ref readonly var f in file.Frames.AsSpan())
        {
            if (!(f.Step > 0 && f.Step <= 1) || f.WindowWidth is <= 0 or > MaxWindowSide || f.WindowHeight is <= 0 or > MaxWindowSide)
            {
                return (OutOfRange, "a frame's length or window size is out of range");
            }
            tape += f.Step;
        }
        if (file.GameSeconds > tape + 1e-6)
        {
            return (OutOfRange, "its game is longer than its frames");
        }
        return (null, null);
    }

    /// <summary>Renames the slot's file aside (resume.zrpl.set-aside-TIME) and returns the new name; null when that failed (logged).</summary>
    public string? SetAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = Path + ".set-aside-" + stamp;
        for (int n = 2; File.Exists(target); n++)
        {
            target = Path + ".set-aside-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(Path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The saved game in progress '{Path}' could not be set aside: {e.Message}");
            return null;
        }
    }
}
