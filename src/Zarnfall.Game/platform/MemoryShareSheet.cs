namespace Zarnfall.Platform;

/// <summary>
/// The share sheet of a run without a window: the share text is kept here as a clipboard would keep
/// it, and a folder asked to be shown is remembered (there is no desktop to show it on).
/// </summary>
public sealed class MemoryShareSheet : IShareSheet
{
    /// <summary>The last text copied; null before any.</summary>
    public string? ClipboardText { get; private set; }

    /// <summary>Folders asked to be shown, in order.</summary>
    public List<string> OpenedFolders { get; } = new();

    /// <summary>When set, copying fails with this reason (a desktop without a clipboard).</summary>
    public string? ClipboardFailure { get; set; }

    public bool TryCopyText(string text, out string? failure)
    {
        failure = ClipboardFailure;
        if (failure is not null)
        {
            return false;
        }
        ClipboardText = text;
        return true;
    }

    public bool TryOpenFolder(string folder, out string? failure)
    {
        OpenedFolders.Add(folder);
        failure = null;
        return true;
    }
}
