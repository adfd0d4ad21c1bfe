namespace Zarnfall.Runtime.Timing;

/// <summary>Routine wait until after the next fixed physics step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}
