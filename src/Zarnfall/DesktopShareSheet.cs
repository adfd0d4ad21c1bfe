using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;

namespace Zarnfall.Platform;

/// <summary>
/// The share sheet of a desktop window: the text goes to the window system's clipboard through the
/// window library (read back, since setting it reports nothing), the folder opens in the desktop's own
/// file manager.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public bool TryCopyText(string text, out string? failure)
    {
        try
        {
            if (!Raylib.IsWindowReady())
            {
                failure = "there is no window to reach the clipboard through";
                return false;
            }
            Raylib.SetClipboardText(text);
            if (Raylib.GetClipboardText_() != text)
            {
                failure = "the desktop's clipboard did not take the text";
                return false;
            }
            failure = null;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            failure = "the clipboard cannot be reached: " + e.Message;
            return false;
        }
    }

    public bool TryOpenFolder(string folder, out string? failure)
    {
        var start = new ProcessStartInfo(FileManager()) { UseShellExecute = false };
        // The folder is one argument, never parsed by a shell.
        start.ArgumentList.Add(folder);
        try
        {
            using var process = Process.Start(start);
            failure = process is null ? "the file manager did not start" : null;
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            failure = $"the file manager ({start.FileName}) could not be started: {e.Message}";
            return false;
        }
    }

    private static string FileManager()
        => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
