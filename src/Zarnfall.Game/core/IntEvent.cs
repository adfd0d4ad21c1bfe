namespace Zarnfall.Core;

/// <summary>Scene-wired callbacks receiving a 32-bit integer.</summary>
public sealed class IntEvent : ValueEvent<int>
{
}
