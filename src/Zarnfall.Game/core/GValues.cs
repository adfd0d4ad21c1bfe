namespace Zarnfall.Core;

/// <summary>What the global values table keeps per key.</summary>
public sealed class GValues
{
    public GValues(object? value, ValueType type)
    {
        this.value = value;
        this.type = type;
        if (type == ValueType.Int)
        {
            // Made with the key, so the first counted write of it allocates nothing either.
            _boxA = 0;
            _boxB = 0;
        }
    }

    /// <summary>The current boxed value (may be empty).</summary>
    public object? value;

    /// <summary>Fixed when the key is registered.</summary>
    public readonly ValueType type;

    public readonly GEvent onChange = new();

    /// <summary>Range a stored preferences entry must fall in to be trusted (hand-edited files).</summary>
    internal ValueLimits? limits;

    // Two boxes that take turns holding a counter rewritten many times a frame (see Set_Counter).
    private object? _boxA, _boxB;

    /// <summary>
    /// A box holding <paramref name="v"/> that is not the current value, so listeners still read the
    /// previous value and the write is never mistaken for a repeat.
    /// </summary>
    internal object TurnBox(int v)
    {
        _boxA ??= 0;
        _boxB ??= 0;
        object box = ReferenceEquals(value, _boxA) ? _boxB : _boxA;
        System.Runtime.CompilerServices.Unsafe.Unbox<int>(box) = v;
        return box;
    }
}
