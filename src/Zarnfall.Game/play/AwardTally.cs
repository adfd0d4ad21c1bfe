using Zarnfall.Core;

namespace Zarnfall.Play;

/// <summary>
/// What the awards of the running game have handed over since the run began: how many of each kind
/// were collected and how many free shots the unlimited-ball streams fired. Read by the autoplay's summary.
/// </summary>
public sealed class AwardTally
{
    private readonly int[] _collected = new int[(int)AwardType.Gem + 1];

    /// <summary>The tally of the running game.</summary>
    public static AwardTally Current => RunLong<AwardTally>.Get();

    /// <summary>Shots fired by unlimited-ball streams.</summary>
    public int FreeShots { get; private set; }

    /// <summary>Awards of <paramref name="type"/> handed over by breaking tiles.</summary>
    public int Collected(AwardType type) => (int)type >= 0 && (int)type < _collected.Length ? _collected[(int)type] : 0;

    internal void Count(AwardType type)
    {
        if ((int)type >= 0 && (int)type < _collected.Length)
        {
            _collected[(int)type]++;
        }
    }

    internal void CountFreeShot() => FreeShots++;
}
