namespace Zarnfall.Core;

/// <summary>Scene-wired callbacks receiving a boolean.</summary>
public sealed class BoolEvent : ValueEvent<bool>
{
}
