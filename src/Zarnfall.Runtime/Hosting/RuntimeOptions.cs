using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Runtime.Hosting;

/// <summary>Definition of a runtime context; every field has a usable default.</summary>
public sealed record RuntimeOptions
{
    public bool Headless { get; init; } = true;

    /// <summary>
    /// False for a headless run nobody looks at (an autoplay or soak run): renderers still tick (trails,
    /// animations), but no frame is laid out for the back end. Windows always draw.
    /// </summary>
    public bool Draw { get; init; } = true;
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>The application's name: the window's title and the name of its data and cache folders.</summary>
    public string AppName { get; init; } = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";

    public string? DataFolder { get; init; }
    public string? CacheFolder { get; init; }

    /// <summary>Preferences store; defaults to an in-memory store for headless contexts.</summary>
    public IPreferences? Preferences { get; init; }

    /// <summary>Logger; defaults to the console (warnings and errors).</summary>
    public Logger? Logger { get; init; }

    /// <summary>
    /// Cancelled from any thread (a termination signal) to ask for a quit: the main loop ends after the
    /// frame that notices it and the normal quit path runs, as for <see cref="Application.Quit"/>.
    /// </summary>
    public CancellationToken QuitSignal { get; init; }

    /// <summary>
    /// Opens the sound device, called on the first use of audio in a windowed context (a window host sets
    /// it); null or headless: silence.
    /// </summary>
    public Func<IAudioBackend>? AudioBackend { get; init; }
}
