/*
 * Setup stores a frame number and a path, and Update requests a whole-window capture when
 * Time.FrameCount equals that number, so Setup must be called before that frame's update.
 */
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Runtime.WindowProbe;

/// <summary>Asks for a screen capture on one frame.</summary>
public sealed class CaptureOnFrame : Behaviour
{
    private long _frame;
    private string _path = "";

    public void Setup(long frame, string path)
    {
        _frame = frame;
        _path = path;
    }

    protected override void Update()
    {
        if (Time.FrameCount == _frame)
        {
            ScreenCapture.CaptureAtEndOfFrame(_path, wholeWindow: true);
        }
    }
}
