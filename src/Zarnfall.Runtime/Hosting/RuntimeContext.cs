using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.Storage;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// Everything one running game owns: objects, scenes, clocks, timed calls, routines, random, log,
/// preferences and the plugged-in systems. The static facades (Time, Log, GameRandom...) read the
/// context current on this thread, so tests can run several games side by side.
/// </summary>
public sealed class RuntimeContext : IDisposable
{
    [ThreadStatic]
    private static RuntimeContext? t_current;

    private readonly List<IRuntimeSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private bool _disposed;

    // Asked for on every ball stocked or fired. Only registering a system or service can change what
    // the lookups answer, and both drop these.
    internal Physics.PhysicsWorld2D? CachedPhysics;
    internal Rendering.RenderSystem? CachedRender;

    public RuntimeContext(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        IsHeadless = options.Headless;
        Draws = options.Draw || !options.Headless;
        AudioBackendFactory = options.AudioBackend;
        Logger = options.Logger ?? new Logger(new ConsoleLogSink(LogLevel.Warning));
        Clock = new Clock();
        Objects = new ObjectRegistry(this);
        Invokes = new InvokeScheduler(Clock);
        Routines = new RoutineScheduler(Clock);
        Random = new RandomSource(options.Seed);
        Scenes = new SceneManager(this);
        Dispatcher = new MainThreadDispatcher();
        App = new ApplicationState(this,
            options.DataFolder ?? DataPaths.DataFolderFor(options.AppName),
            options.CacheFolder ?? DataPaths.CacheFolderFor(options.AppName),
            options.QuitSignal);
        Preferences = options.Preferences ?? new MemoryPreferences();
        MakeCurrent();
    }

    /// <summary>The context of this thread; throws when there is none.</summary>
    public static RuntimeContext Current
        => t_current ?? throw new InvalidOperationException("No runtime context is current on this thread.");

    public static RuntimeContext? CurrentOrNull => t_current;

    public bool IsHeadless { get; }

    /// <summary>
    /// False in a headless run that skips the draw pass (see <see cref="RuntimeOptions.Draw"/>), or while a
    /// window plays frames nobody sees (a game being restored). Nothing the game decides hangs on it.
    /// </summary>
    public bool Draws { get; set; }

    /// <summary>Opens the sound device of a windowed context (null: silence).</summary>
    internal Func<Audio.IAudioBackend>? AudioBackendFactory { get; }
    public Logger Logger { get; }
    public IPreferences Preferences { get; }
    public SceneManager Scenes { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public RandomSource Random { get; }
    public IReadOnlyList<IRuntimeSystem> Systems => _systems;

    internal Clock Clock { get; }

    /// <summary>
    /// The clocks' state (game, unscaled and real time, fixed time, the fixed-step remainder, the time
    /// scale), so a recorded stretch of play can be started elsewhere with the same fixed-step phase.
    /// </summary>
    public double[] CaptureClocks() => Clock.Capture();

    /// <summary>Starts the clocks where <see cref="CaptureClocks"/> left them; false for a malformed state.</summary>
    public bool RestoreClocks(ReadOnlySpan<double> state) => Clock.Restore(state);
    internal ObjectRegistry Objects { get; }
    internal InvokeScheduler Invokes { get; }
    internal RoutineScheduler Routines { get; }
    internal ApplicationState App { get; }

    public void MakeCurrent() => t_current = this;

    /// <summary>Raised by the host once a frame is on screen (a window's buffer swapped; headless: the frame ended).</summary>
    public Events.GameEvent FramePresented { get; } = new();

    /// <summary>True once the game asked to quit: a host ends its loop.</summary>
    public bool QuitRequested => App.QuitRequested;

    /// <summary>Real seconds since the host started, which a host sets before each frame.</summary>
    public double Realtime
    {
        get => Clock.Realtime;
        set => Clock.Realtime = value;
    }

    /// <summary>Plugs a system into the frame loop at its declared order (and registers it as a service of its type).</summary>
    public T AddSystem<T>(T system) where T : class, IRuntimeSystem
    {
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order)
        {
            at--;
        }
        _systems.Insert(at, system);
        _services[typeof(T)] = system;
        DropCachedSystems();
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }
        foreach (var sys in _systems)
        {
            if (sys is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Returns the system of type T, creating and plugging it in on first use.</summary>
    public T GetOrAddSystem<T>(Func<RuntimeContext, T> create) where T : class, IRuntimeSystem
        => GetSystem<T>() ?? AddSystem(create(this));

    /// <summary>Registers a non-loop service (an adapter, a backend) under its type.</summary>
    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        DropCachedSystems();
    }

    private void DropCachedSystems()
    {
        CachedPhysics = null;
        CachedRender = null;
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : GetSystem<T>();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        var previous = t_current;
        MakeCurrent();
        try
        {
            App.NotifyQuit();
            Preferences.Save();
            Objects.DestroyAll();
            foreach (var s in _systems)
            {
                try
                {
                    s.Shutdown();
                }
                catch (Exception e)
                {
                    Log.Error($"{s.GetType().Name} failed to shut down: {e}");
                }
            }
        }
        finally
        {
            t_current = ReferenceEquals(previous, this) ? null : previous;
        }
    }
}
