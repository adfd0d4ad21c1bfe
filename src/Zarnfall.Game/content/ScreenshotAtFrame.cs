using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Content;

/// <summary>
/// Saves a PNG of one frame (the command line's --screenshot); survives scene loads until then. The
/// outcome is kept, so the command line can say when the file could not be written.
/// </summary>
public sealed class ScreenshotAtFrame : Behaviour
{
    private long _frame;
    private string _path = "";

    /// <summary>True once the PNG was written.</summary>
    public bool Saved { get; private set; }

    /// <summary>Why the PNG could not be written; null while it has not failed.</summary>
    public string? Failure { get; private set; }

    public static ScreenshotAtFrame Schedule(string path, long frame)
    {
        var shot = new GameObject("Screenshot").AddComponent<ScreenshotAtFrame>();
        shot._path = Path.GetFullPath(path);
        shot._frame = Math.Max(0, frame);
        KeepAlive(shot);
        return shot;
    }

    /// <summary>Takes the shot at the end of this frame, whatever frame it was scheduled for.</summary>
    public void TakeNow() => _frame = 0;

    protected override void Update()
    {
        if (Time.FrameCount >= _frame)
        {
            ScreenCapture.CaptureAtEndOfFrame(Save);
            Destroy(GameObject);
        }
    }

    private void Save(RgbImage image)
    {
        try
        {
            image.SavePng(_path);
            Saved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e.Message;
        }
    }
}
