/*
 * Converts a message of any type to text in one shared helper, then hands it to the runtime log at
 * the chosen level.
 */
using System.Globalization;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Fx;

/// <summary>Writes any message's text form to the runtime log.</summary>
public static class LogManager
{
    /// <summary>
    /// Fully qualified because plain Log here means this method.
    /// </summary>
    public static void Log(object? message) => Zarnfall.Runtime.Logging.Log.Info(TextOf(message));

    public static void LogWarning(object? message) => Zarnfall.Runtime.Logging.Log.Warning(TextOf(message));

    public static void LogError(object? message) => Zarnfall.Runtime.Logging.Log.Error(TextOf(message));

    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" even where the decimal sign is a comma.
    /// </summary>
    private static string TextOf(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };
}
