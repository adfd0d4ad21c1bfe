using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Core;

/// <summary>The application's name and where it keeps its files: the game's settings, not the runtime's.</summary>
public static class GameSettings
{
    public const string AppName = "Zarnfall";

    /// <summary>Environment variables that move the data and cache folders (read by the launcher).</summary>
    public const string DataFolderVariable = "ZARNFALL_DATA_DIR";
    public const string CacheFolderVariable = "ZARNFALL_CACHE_DIR";

    public const string LogFileName = "zarnfall.log";

    /// <summary>The data folder: <paramref name="environment"/>'s override, or the platform's folder for the game.</summary>
    public static string DataFolder(Func<string, string?> environment)
        => environment(DataFolderVariable) is { Length: > 0 } dir ? dir : DataPaths.DataFolderFor(AppName);

    public static string CacheFolder(Func<string, string?> environment)
        => environment(CacheFolderVariable) is { Length: > 0 } dir ? dir : DataPaths.CacheFolderFor(AppName);
}
