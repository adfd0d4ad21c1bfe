namespace Zarnfall.Runtime.Physics;

/// <summary>Helpers for layer masks: bit n stands for layer n (0..31).</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    public const int Nothing = 0;

    /// <summary>The mask of the given layers, for example GetMask(9) = 512. Cache it: the array allocates.</summary>
    public static int GetMask(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if ((uint)layer > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), layer, "Layers are 0..31.");
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when <paramref name="mask"/> includes <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}
