using Zarnfall.Runtime.Common;

namespace Zarnfall.Core;

/// <summary>Scene-wired callbacks receiving a colour.</summary>
public sealed class ColorEvent : ValueEvent<Color>
{
}
