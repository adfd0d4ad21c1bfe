namespace Zarnfall.Autoplay;

/// <summary>Awards collected by kind, the game seconds each power-up's effect ran and the free shots fired.</summary>
public sealed record AwardStats(int Balls, int Freezes, int Powers, int Unlimited, int Gems,
    double FreezeSeconds, double PowerSeconds, double UnlimitedSeconds, int FreeShots);
