namespace Zarnfall.Core;

/// <summary>Scene-wired callbacks receiving a float.</summary>
public sealed class FloatEvent : ValueEvent<float>
{
}
