namespace Zarnfall.Platform;

/// <summary>A house card on screen and how far it has run (seconds of real time).</summary>
public sealed class HouseAdShow
{
    public HouseAdShow(HouseAdKind kind, HouseAdCard card)
    {
        Kind = kind;
        Card = card;
    }

    public HouseAdKind Kind { get; }

    public HouseAdCard Card { get; }

    public float Elapsed { get; internal set; }

    /// <summary>A video ran to its end (its reward was reported).</summary>
    public bool Watched { get; internal set; }

    /// <summary>An interstitial's countdown is over.</summary>
    public bool CanClose => Kind == HouseAdKind.Rewarded || Elapsed >= HouseAdNetwork.InterstitialCountdown;

    /// <summary>0..1 of a video played.</summary>
    public float Progress => Math.Clamp(Elapsed / HouseAdNetwork.VideoSeconds, 0f, 1f);
}
