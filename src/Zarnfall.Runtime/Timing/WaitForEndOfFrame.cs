namespace Zarnfall.Runtime.Timing;

/// <summary>Routine wait until the end of the current frame, after drawing (screen capture point).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
