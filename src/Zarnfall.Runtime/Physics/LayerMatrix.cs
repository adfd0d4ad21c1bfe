namespace Zarnfall.Runtime.Physics;

/// <summary>Which layers collide with which: row n is the mask of layers that layer n meets.</summary>
internal sealed class LayerMatrix
{
    private readonly int[] _rows = new int[32];

    public LayerMatrix() => Array.Fill(_rows, ~0);

    public int MaskOf(int layer) => _rows[layer];

    public bool Ignores(int a, int b) => (_rows[a] & (1 << b)) == 0;

    /// <summary>Returns true when the matrix changed.</summary>
    public bool Set(int a, int b, bool ignore)
    {
        if (Ignores(a, b) == ignore)
        {
            return false;
        }
        if (ignore)
        {
            _rows[a] &= ~(1 << b);
            _rows[b] &= ~(1 << a);
        }
        else
        {
            _rows[a] |= 1 << b;
            _rows[b] |= 1 << a;
        }
        return true;
    }
}
