namespace Zarnfall.Platform;

/// <summary>How the device reaches the internet, as far as it knows.</summary>
public enum NetworkReach
{
    NotReachable = 0,

    /// <summary>By mobile data.</summary>
    ViaCarrierData = 1,

    /// <summary>By a local network (cable or wireless).</summary>
    ViaLocalArea = 2,
}
