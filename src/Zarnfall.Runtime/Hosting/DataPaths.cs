namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// Where the game keeps its saves and logs (data) and throw-away files (cache). Folders are named
/// without checking they exist (the game creates them): a checked lookup answers "" for a home that
/// does not exist yet, which would put the save in the working directory.
/// </summary>
public static class DataPaths
{
    /// <summary>XDG_DATA_HOME/zarnfall or ~/.local/share/zarnfall on Linux; the platform's equivalent elsewhere.</summary>
    public static string DefaultDataFolder()
    {
        string? overridden = Environment.GetEnvironmentVariable("ZARNFALL_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden))
        {
            return overridden;
        }
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Zarnfall");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Zarnfall");
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "zarnfall");
    }

    /// <summary>XDG_CACHE_HOME/zarnfall or ~/.cache/zarnfall on Linux; the temp folder elsewhere.</summary>
    public static string DefaultCacheFolder()
    {
        string? overridden = Environment.GetEnvironmentVariable("ZARNFALL_CACHE_DIR");
        if (!string.IsNullOrEmpty(overridden))
        {
            return overridden;
        }
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".cache") : xdg, "zarnfall");
        }
        return Path.Combine(Path.GetTempPath(), "Zarnfall");
    }
}
