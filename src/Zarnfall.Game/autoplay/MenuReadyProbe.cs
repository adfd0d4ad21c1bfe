using System.Diagnostics;
using System.Globalization;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Autoplay;

/// <summary>
/// Measures start-up: once the frame on which the menu's Play button can first be tapped is on screen
/// (presented, not merely drawn), prints the time since the process started and quits (the command
/// line's --startup-report).
/// </summary>
internal sealed class MenuReadyProbe : IRuntimeSystem
{
    /// <summary>The line's start; the benchmark reads the figure after it.</summary>
    public const string Prefix = "menu interactive after ";

    private readonly RuntimeContext _ctx;
    private readonly TextWriter _output;
    private readonly List<UIButton> _buttons = new();
    private long _readyFrame = -1;
    private bool _done;

    public MenuReadyProbe(RuntimeContext ctx, TextWriter output)
    {
        _ctx = ctx;
        _output = output;
        ctx.FramePresented.AddListener(OnPresented);
    }

    void IRuntimeSystem.EndOfFrame()
    {
        if (_readyFrame >= 0 || UiButtons.InMenu("Play", _buttons) is not UIButton play || !ScreenPoints.ButtonToWindow(_ctx, play, out _))
        {
            return;
        }
        _readyFrame = Time.FrameCount + 1;
    }

    private void OnPresented()
    {
        if (_done || _readyFrame < 0)
        {
            return;
        }
        _done = true;
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{ms:F0} ms (frame {_readyFrame})"));
        _ctx.MakeCurrent();
        Application.Quit();
    }
}
