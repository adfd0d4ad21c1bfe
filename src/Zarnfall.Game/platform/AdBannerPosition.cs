/*
 * Tells an ad network's banner load which screen edge to use.
 */
namespace Zarnfall.Platform;

public enum AdBannerPosition
{
    Bottom,
    Top,
}
