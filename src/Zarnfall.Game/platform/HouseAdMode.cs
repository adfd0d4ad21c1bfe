namespace Zarnfall.Platform;

/// <summary>How the desktop's house network answers (ZARNFALL_ADS).</summary>
public enum HouseAdMode
{
    Fill,
    Empty,
    FailLoad,
    FailShow,
}
