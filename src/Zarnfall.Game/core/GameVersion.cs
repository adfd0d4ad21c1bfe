using System.Reflection;

namespace Zarnfall.Core;

/// <summary>
/// The game's version (the repository's VERSION file, stamped into every assembly at build time): the one
/// place the menu, <c>--version</c>, saves and replays read it from.
/// </summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>"Zarnfall 1.2.3", as <c>--version</c> prints it.</summary>
    public static string Banner => $"Zarnfall {Current}";
}
