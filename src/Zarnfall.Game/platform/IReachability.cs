namespace Zarnfall.Platform;

/// <summary>
/// The device's internet reachability. Read on the main loop, so it answers at once from a state the
/// adapter keeps up to date elsewhere; it never waits for the network.
/// </summary>
public interface IReachability
{
    NetworkReach Reach { get; }
}
