namespace Zarnfall.Core;

/// <summary>What the global values table keeps per key.</summary>
public sealed class GValues
{
    public GValues(object? value, ValueType type)
    {
        this.value = value;
        this.type = type;
    }

    /// <summary>The current boxed value (may be empty).</summary>
    public object? value;

    /// <summary>Fixed when the key is registered.</summary>
    public readonly ValueType type;

    public readonly GEvent onChange = new();

    /// <summary>Range a stored preferences entry must fall in to be trusted (hand-edited files).</summary>
    internal ValueLimits? limits;
}
