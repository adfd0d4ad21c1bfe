namespace Zarnfall.Platform;

/// <summary>Holder of one class's live instance inside a running game (see <see cref="PerContext{T}"/>).</summary>
internal sealed class InstanceSlot<T> where T : class
{
    public T? Value;
}
