namespace Zarnfall.Backend.Core;

/// <summary>What a verified sign-in code states. <see cref="PublicKey"/> is the SubjectPublicKeyInfo (DER).</summary>
public sealed record SignInCodeClaims(
    string PlayerId,
    string DisplayName,
    byte[] PublicKey,
    DateTimeOffset IssuedAt,
    DateTimeOffset ExpiresAt,
    string Nonce);
