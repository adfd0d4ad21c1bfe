using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Content;

/// <summary>Saves a PNG of one frame (the command line's --screenshot); survives scene loads until then.</summary>
public sealed class ScreenshotAtFrame : Behaviour
{
    private long _frame;
    private string _path = "";

    public static void Schedule(string path, long frame)
    {
        var shot = new GameObject("Screenshot").AddComponent<ScreenshotAtFrame>();
        shot._path = Path.GetFullPath(path);
        shot._frame = Math.Max(0, frame);
        KeepAlive(shot);
    }

    protected override void Update()
    {
        if (Time.FrameCount >= _frame)
        {
            ScreenCapture.CaptureAtEndOfFrame(_path);
            Destroy(GameObject);
        }
    }
}
