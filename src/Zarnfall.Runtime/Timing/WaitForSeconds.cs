namespace Zarnfall.Runtime.Timing;

/// <summary>Routine wait of N seconds of scaled time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
