/*
 * Separates interstitials, closable after a countdown, from videos that earn rewards.
 */
namespace Zarnfall.Platform;

public enum HouseAdKind
{
    Interstitial,
    Rewarded,
}
