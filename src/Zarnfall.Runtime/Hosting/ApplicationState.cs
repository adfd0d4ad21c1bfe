/*
 * Tracks focus, pause and quitting, and notifies behaviours through the context's object registry
 * when one changes. Losing focus also pauses, and regaining it resumes. A quit starts as a request
 * that hosts poll between frames; NotifyQuit sends the callbacks later, when the context is
 * disposed.
 */
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Hosting;

/// <summary>Application-level state of one context: folders, focus/pause and the quit request.</summary>
internal sealed class ApplicationState
{
    private static readonly Action<Behaviour> PauseOn = static b => b.CallApplicationPause(true);
    private static readonly Action<Behaviour> PauseOff = static b => b.CallApplicationPause(false);
    private static readonly Action<Behaviour> FocusOn = static b => b.CallApplicationFocus(true);
    private static readonly Action<Behaviour> FocusOff = static b => b.CallApplicationFocus(false);
    private static readonly Action<Behaviour> Quit = static b => b.CallApplicationQuit();

    private readonly RuntimeContext _ctx;
    private readonly CancellationToken _quitSignal;
    private bool _quitRequested;

    public ApplicationState(RuntimeContext ctx, string dataFolder, string cacheFolder, CancellationToken quitSignal = default)
    {
        _ctx = ctx;
        _quitSignal = quitSignal;
        DataFolder = dataFolder;
        CacheFolder = cacheFolder;
    }

    public string DataFolder { get; }
    public string CacheFolder { get; }
    public bool QuitRequested
    {
        get => _quitRequested || _quitSignal.IsCancellationRequested;
        // Setting false withdraws only the request made here; once the token is cancelled the
        // getter stays true.
        set => _quitRequested = value;
    }
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool IsQuitting { get; private set; }

    public void SetFocus(bool focused)
    {
        if (focused == IsFocused)
        {
            return;
        }
        IsFocused = focused;
        _ctx.Objects.Notify(focused ? FocusOn : FocusOff);
        // Pause callbacks follow the focus ones, and regaining focus also lifts a pause set
        // directly through SetPaused.
        SetPaused(!focused);
    }

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }
        IsPaused = paused;
        _ctx.Objects.Notify(paused ? PauseOn : PauseOff);
    }

    public void NotifyQuit()
    {
        if (IsQuitting)
        {
            return;
        }
        // Set before notifying, so a callback that leads back here returns at once instead of
        // notifying again.
        IsQuitting = true;
        _ctx.Objects.Notify(Quit);
    }
}
