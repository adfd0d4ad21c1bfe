using Zarnfall.Core;

namespace Zarnfall.Online;

/// <summary>The advertising network's deployment values.</summary>
public static class PluginIds
{
    /// <summary>The shipped application key, used unless the deployment sets another.</summary>
    public const string DefaultAppKey = "7d3e91a4";

    /// <summary>The advertising network's application key: 8 lowercase hexadecimal characters.</summary>
    public static string ID_APP => GameSetup.Current.AdsAppKey;

    public static bool IsAppKey(string? key) => key is { Length: 8 } && key.All(char.IsAsciiHexDigitLower);
}
