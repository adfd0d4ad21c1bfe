namespace Zarnfall.Backend.Core;

/// <summary>Why a sign-in code was refused.</summary>
public enum SignInCodeError
{
    None,
    Malformed,
    BadSignature,
    BadPlayerId,
    BadDisplayName,
    NotYetValid,
    Expired,
}
