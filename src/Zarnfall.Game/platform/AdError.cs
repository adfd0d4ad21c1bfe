namespace Zarnfall.Platform;

/// <summary>An ad network's failure: its code and what it says about it.</summary>
public readonly record struct AdError(int Code, string Description);
