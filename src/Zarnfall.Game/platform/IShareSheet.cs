namespace Zarnfall.Platform;

/// <summary>
/// What a desktop has of a share sheet: a clipboard for the share text and a file manager to show the
/// saved picture in. Neither throws; a failure comes back as a reason the game can show.
/// </summary>
public interface IShareSheet
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false with <paramref name="failure"/> when it cannot.</summary>
    bool TryCopyText(string text, out string? failure);

    /// <summary>Shows <paramref name="folder"/> in the desktop's file manager; false with <paramref name="failure"/> when it cannot.</summary>
    bool TryOpenFolder(string folder, out string? failure);
}
