namespace Zarnfall.Runtime.Timing;

/// <summary>Routine wait, checked once per frame, until the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}
