using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Menus;

/// <summary>
/// The screenshot share: the whole window as drawn at the end of this frame, written as a 24-bit RGB PNG
/// over "shared img.png" in the cache folder, the share text with the store link put on the clipboard,
/// and a toast saying where the picture is. A failure at any step shows in the toast and the log; it
/// never reaches the caller.
/// </summary>
public static class ScreenShare
{
    public const string FileName = "shared img.png";

    /// <summary>Asks for this frame's picture; the rest happens once it is drawn.</summary>
    public static void Start() => ScreenCapture.CaptureAtEndOfFrame(image => Complete(image), wholeWindow: true);

    /// <summary>The text shared with the picture.</summary>
    public static string ShareText(string storeUrl) => "Playing Zarnfall, come and beat my score: " + storeUrl;

    /// <summary>What a share did; the toast shows it.</summary>
    public sealed record Outcome(string? Path, string? SaveFailure, bool Copied, string? CopyFailure, string Folder);

    /// <summary>Writes <paramref name="image"/>, copies the text and shows the toast.</summary>
    public static Outcome Complete(RgbImage image)
    {
        var setup = GameSetup.Current;
        string folder = setup.CacheFolder;
        string? path = null, saveFailure = null;
        try
        {
            folder = Application.TemporaryCachePath;
            string target = System.IO.Path.Combine(folder, FileName);
            // A half-written file never replaces the last good picture.
            string temp = target + ".part";
            File.WriteAllBytes(temp, image.EncodeToPng());
            File.Move(temp, target, overwrite: true);
            path = target;
            Log.Info($"Screenshot shared as '{target}' ({image.Width}x{image.Height}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            saveFailure = e.Message;
            Log.Warning($"The screenshot could not be saved in '{folder}': {e.Message}");
        }
        bool copied = setup.ShareSheet.TryCopyText(ShareText(setup.StoreUrl), out string? copyFailure);
        if (!copied)
        {
            Log.Warning($"The share text could not be copied: {copyFailure}");
        }
        var outcome = new Outcome(path, saveFailure, copied, copyFailure, folder);
        ShareToast.Show(outcome);
        return outcome;
    }

    /// <summary>The toast's "Open folder": the file manager, or the reason it did not open in the toast and log.</summary>
    public static string? OpenFolder(string folder)
    {
        if (GameSetup.Current.ShareSheet.TryOpenFolder(folder, out string? failure))
        {
            return null;
        }
        Log.Warning($"The folder '{folder}' could not be opened: {failure}");
        return failure;
    }
}
