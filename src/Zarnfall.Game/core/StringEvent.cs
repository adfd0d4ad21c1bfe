namespace Zarnfall.Core;

/// <summary>Scene-wired callbacks receiving a text.</summary>
public sealed class StringEvent : ValueEvent<string>
{
}
