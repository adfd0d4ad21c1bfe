namespace Zarnfall.Runtime.Hosting;

/// <summary>The running application: quitting, folders, focus, posting work to the main loop.</summary>
public static class Application
{
    private static ApplicationState S => RuntimeContext.Current.App;

    /// <summary>Asks the host to end the main loop after this frame (quit notifications follow).</summary>
    public static void Quit() => S.QuitRequested = true;

    public static bool IsQuitRequested => S.QuitRequested;

    /// <summary>Folder for saves and logs; created on first use.</summary>
    public static string PersistentDataPath => Ensure(S.DataFolder);

    /// <summary>Folder for throw-away files such as shared screenshots; created on first use.</summary>
    public static string TemporaryCachePath => Ensure(S.CacheFolder);

    public static bool IsFocused => S.IsFocused;

    public static bool IsPaused => S.IsPaused;

    public static bool IsHeadless => RuntimeContext.Current.IsHeadless;

    /// <summary>Capture this on the main thread to post from other threads.</summary>
    public static MainThreadDispatcher Dispatcher => RuntimeContext.Current.Dispatcher;

    /// <summary>Runs <paramref name="action"/> on the main loop at the start of the next frame.</summary>
    public static void Post(Action action) => RuntimeContext.Current.Dispatcher.Post(action);

    private static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}
