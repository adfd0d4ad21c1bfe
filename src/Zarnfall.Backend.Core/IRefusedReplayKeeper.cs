namespace Zarnfall.Backend.Core;

/// <summary>
/// Keeps the recordings of refused verified scores for the operator to look into. Called on the
/// request's thread after the refusal is decided; must not throw (a keeper that cannot keep says so
/// in its own log) and must not slow the answer much.
/// </summary>
public interface IRefusedReplayKeeper
{
    void Keep(RefusedReplay refused);
}

/// <summary>
/// A refused score's recording and what was claimed with it. <see cref="TicketId"/> is as the client
/// sent it (at most 64 characters); nothing here is a credential.
/// </summary>
public sealed record RefusedReplay(DateTimeOffset At, string PlayerId, string TicketId, long ClaimedScore, string Reason, byte[] Replay);
