namespace Zarnfall.Field;

/// <summary>How a tile shows a hit it survives.</summary>
public enum EffectType
{
    Expand = 0,
    EffectOnly = 1,
    ToggleEffect = 2,
}
