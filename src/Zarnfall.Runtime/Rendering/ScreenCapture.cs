namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Captures the game view (without the side bars) once the current frame is fully drawn. Without a
/// window the image is the camera's background colour, since nothing is rasterised.
/// </summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes a 24-bit RGB PNG of this frame to <paramref name="path"/> (its folder is created); with
    /// <paramref name="wholeWindow"/> the side bars are included.
    /// </summary>
    public static void CaptureAtEndOfFrame(string path, bool wholeWindow = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        RenderSystem.Current.RequestCapture(path, null, wholeWindow);
    }

    /// <summary>
    /// Hands this frame's RGB image to <paramref name="onCaptured"/> at the end of the frame; with
    /// <paramref name="wholeWindow"/> the side bars are included.
    /// </summary>
    public static void CaptureAtEndOfFrame(Action<RgbImage> onCaptured, bool wholeWindow = false)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        RenderSystem.Current.RequestCapture(null, onCaptured, wholeWindow);
    }
}
