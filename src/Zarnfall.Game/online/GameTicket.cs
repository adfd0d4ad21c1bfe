namespace Zarnfall.Online;

/// <summary>
/// The backend's single-use ticket for one Challenge game: the seed the game plays on, bound to the
/// signed-in player, and when it was issued (the game may not last longer than the time since).
/// </summary>
public sealed record GameTicket(string Id, int Seed, DateTimeOffset IssuedAt);
