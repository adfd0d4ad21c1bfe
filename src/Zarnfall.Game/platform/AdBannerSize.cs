namespace Zarnfall.Platform;

public enum AdBannerSize
{
    /// <summary>The network's standard strip (50 points high on a phone).</summary>
    Standard,
}
