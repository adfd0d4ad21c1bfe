namespace Zarnfall.Runtime.Physics;

/// <summary>Something that remembers its index in a few <see cref="SlotList{T}"/>s.</summary>
internal interface ISlotted
{
    int[] Slots { get; }
}

/// <summary>
/// Unordered list with O(1) add and remove and no allocation once grown: each item keeps its own index
/// (slot <c>n</c> of <see cref="ISlotted.Slots"/>), removal moves the last item into the hole.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T> _items = new();
    private readonly int _slot;

    public SlotList(int slot) => _slot = slot;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool Contains(T item) => item.Slots[_slot] >= 0;

    public void Add(T item)
    {
        if (item.Slots[_slot] >= 0)
        {
            return;
        }
        item.Slots[_slot] = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.Slots[_slot];
        if (i < 0)
        {
            return;
        }
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[i] = moved;
        moved.Slots[_slot] = i;
        _items.RemoveAt(last);
        item.Slots[_slot] = -1;
    }
}
