namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// The platform's folders for an application's saves and logs (data) and throw-away files (cache).
/// Folders are named without checking they exist (the game creates them): a checked lookup answers ""
/// for a home that does not exist yet, which would put the save in the working directory.
/// </summary>
public static class DataPaths
{
    /// <summary>
    /// XDG_DATA_HOME/<paramref name="appName"/> (lower case) or ~/.local/share/... on Linux;
    /// %APPDATA%\<paramref name="appName"/> on Windows; ~/Library/Application Support/... on macOS.
    /// </summary>
    public static string DataFolderFor(string appName)
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), appName);
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", appName);
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, appName.ToLowerInvariant());
    }

    /// <summary>XDG_CACHE_HOME/<paramref name="appName"/> (lower case) or ~/.cache/... on Linux; the temp folder elsewhere.</summary>
    public static string CacheFolderFor(string appName)
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".cache") : xdg, appName.ToLowerInvariant());
        }
        return Path.Combine(Path.GetTempPath(), appName);
    }
}
