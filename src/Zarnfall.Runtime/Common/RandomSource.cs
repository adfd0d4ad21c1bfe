namespace Zarnfall.Runtime.Common;

/// <summary>
/// Seedable xorshift128 generator. Float draws include both ends; integer ranges exclude the upper end.
/// The same seed gives the same sequence on every machine.
/// </summary>
public sealed class RandomSource
{
    private uint _x, _y, _z, _w;

    public RandomSource(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // Spread the seed with splitmix so nearby seeds give unrelated streams.
        ulong s = (ulong)(uint)seed;
        _x = (uint)Next64(ref s);
        _y = (uint)Next64(ref s);
        _z = (uint)Next64(ref s);
        _w = (uint)Next64(ref s);
        if ((_x | _y | _z | _w) == 0)
        {
            _w = 1;
        }
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public float Value() => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        uint span = (uint)((long)max - min);
        // Rejection sampling removes the modulo bias.
        uint limit = uint.MaxValue - uint.MaxValue % span;
        uint r;
        do
        {
            r = NextUInt();
        }
        while (r >= limit);
        return (int)(min + (long)(r % span));
    }

    private static ulong Next64(ref ulong s)
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
