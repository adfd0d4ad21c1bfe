using System.Diagnostics;
using Zarnfall.Platform;

namespace Zarnfall;

/// <summary>
/// Plays a watched game in the replay viewer's own window: this program started again with
/// <c>--replay FILE</c> (the path as one argument, no shell), so the game the player left stays as it was.
/// </summary>
public sealed class ProcessReplayWatcher(string dataFolder) : IReplayWatcher
{
    public bool Watch(string path, out string? failure)
    {
        var start = SelfStart();
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(path);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataFolder);
        start.UseShellExecute = false;
        try
        {
            using var viewer = Process.Start(start);
            failure = viewer is null ? "The replay viewer did not start." : null;
            return viewer is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            failure = "The replay viewer could not be started: " + e.Message;
            return false;
        }
    }

    /// <summary>This program: its own executable, or the dotnet host with its assembly when run through it.</summary>
    private static ProcessStartInfo SelfStart()
    {
        string exe = Environment.ProcessPath ?? "zarnfall";
        string dll = typeof(ProcessReplayWatcher).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(exe) is "dotnet" && dll.Length > 0)
        {
            var start = new ProcessStartInfo(exe);
            start.ArgumentList.Add(dll);
            return start;
        }
        return new ProcessStartInfo(exe);
    }
}
