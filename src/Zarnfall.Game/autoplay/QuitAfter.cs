using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Autoplay;

/// <summary>Ends the run after a number of unscaled game seconds (a windowed autoplay with --minutes).</summary>
internal sealed class QuitAfter : IRuntimeSystem
{
    private readonly double _seconds;

    public QuitAfter(double seconds) => _seconds = seconds;

    void IRuntimeSystem.EndOfFrame()
    {
        if (Time.UnscaledTime >= _seconds)
        {
            Application.Quit();
        }
    }
}
