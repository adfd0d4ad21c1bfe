namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// The sprite atlas's coverage (alpha; colour is white everywhere) with its whole mip chain, level 0
/// first, one byte per pixel: what the window's back end uploads.
/// </summary>
public sealed class AtlasImage
{
    internal AtlasImage(byte[] levels, int width, int height, string? note)
    {
        Levels = levels;
        Width = width;
        Height = height;
        Note = note;
    }

    /// <summary>Every level's pixels back to back, each half the size of the one before (at least 1 x 1).</summary>
    public byte[] Levels { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Number of levels, down to 1 x 1.</summary>
    public int LevelCount => MipChain.LevelCount(Width, Height);

    /// <summary>Why the cache was not used (unreadable, stale, damaged or not writable), for the log; null when it served or was written.</summary>
    public string? Note { get; }
}
