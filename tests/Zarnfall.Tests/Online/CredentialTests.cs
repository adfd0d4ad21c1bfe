/*
 * Checks the two credentials a signed-in player gets from SocialConnect: the auth code, which
 * carries its own public key, and the identity token, which is verified against a key the caller
 * supplies. Each test signs in through GamesFixture, and the fixture's hand-moved clock both dates
 * and verifies the credentials, so expiry needs no waiting.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Zarnfall.Backend.Core;
using Zarnfall.Online;

namespace Zarnfall.Tests.Online;

public class CredentialTests
{
    [Fact]
    public void The_auth_code_verifies_and_names_the_signed_in_player_with_the_profiles_key()
    {
        using var f = new GamesFixture();
        f.SignInAs("Katherine");

        var claims = SignInCodes.Claims(SocialConnect.AuthCode!, f.Clock);

        Assert.Equal(SocialConnect.UserId, claims.PlayerId);
        Assert.Equal("Katherine", claims.DisplayName);
        Assert.Equal(f.Services.Profile!.Key.ExportSubjectPublicKeyInfo(), claims.PublicKey);
        Assert.Equal(TimeSpan.FromMinutes(5), claims.ExpiresAt - claims.IssuedAt);
    }

    [Fact]
    public void The_auth_code_is_refused_five_minutes_on()
    {
        using var f = new GamesFixture();
        f.SignInAs("Katherine");
        string code = SocialConnect.AuthCode!;

        // The verifier allows a clock skew on top of the five minutes, so both must pass before
        // the code counts as expired.
        f.Clock.Advance(TimeSpan.FromMinutes(5) + SignInCode.DefaultClockSkew);

        Assert.Equal(SignInCodeError.Expired, SignInCode.Verify(code, f.Clock).Error);
        // A code read now is dated by the moved clock and passes, so only the old code has run out
        // and not the sign-in.
        Assert.True(SignInCode.Verify(SocialConnect.AuthCode, f.Clock).IsValid);
    }

    [Fact]
    public void Every_read_is_a_new_code_so_a_replayed_one_is_caught_and_the_next_passes()
    {
        using var f = new GamesFixture();
        f.SignInAs("Katherine");
        var seen = new HashSet<string>();
        string first = SocialConnect.AuthCode!;

        // Add returns false for a nonce already in the set, which is how a replay shows: the same
        // code gives the same nonce twice, a fresh read gives another.
        Assert.True(seen.Add(SignInCodes.Claims(first, f.Clock).Nonce));
        Assert.False(seen.Add(SignInCodes.Claims(first, f.Clock).Nonce));
        Assert.True(seen.Add(SignInCodes.Claims(SocialConnect.AuthCode!, f.Clock).Nonce));
    }

    [Fact]
    public void A_code_with_any_one_byte_changed_is_refused()
    {
        using var f = new GamesFixture();
        f.SignInAs("Katherine");
        string code = SocialConnect.AuthCode!;

        for (int i = 0; i < code.Length; i++)
        {
            // Picks B where the character is already A, so the text differs at each position,
            // separators and signature included. In the last character of a 64-byte signature, A
            // to B alters only unused bits, and that must be refused too.
            char other = code[i] == 'A' ? 'B' : 'A';
            string changed = code[..i] + other + code[(i + 1)..];
            Assert.False(SignInCode.Verify(changed, f.Clock).IsValid, $"changed at {i}");
        }
    }

    [Fact]
    public void A_code_claiming_a_profile_but_signed_with_another_profiles_key_is_refused()
    {
        using var f = new GamesFixture();
        f.SignInAs("Katherine");
        string code = SocialConnect.AuthCode!;
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        // Everything before the last dot is kept, so the claims and the embedded key still name
        // Katherine's profile and only the signature is foreign.
        string signedPart = code[..code.LastIndexOf('.')];
        byte[] signature = other.SignData(Encoding.ASCII.GetBytes(signedPart), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        string forged = signedPart + "." + Base64Url.EncodeToString(signature);

        Assert.Equal(SignInCodeError.BadSignature, SignInCode.Verify(forged, f.Clock).Error);
    }

    [Fact]
    public void The_identity_token_names_the_player_under_their_key_and_is_no_sign_in_code()
    {
        using var f = new GamesFixture();
        f.SignInAs("Katherine");
        string token = SocialConnect.AccessToken!;
        byte[] key = f.Services.Profile!.Key.ExportSubjectPublicKeyInfo();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        Assert.Equal((SocialConnect.UserId, "Katherine"), IdentityToken.Verify(token, key, f.Clock));
        Assert.Null(IdentityToken.Verify(token, other.ExportSubjectPublicKeyInfo(), f.Clock));
        // The player's own token must not pass where a sign-in code is expected, though the same
        // profile issued it.
        Assert.False(SignInCode.Verify(token, f.Clock).IsValid);
        f.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Null(IdentityToken.Verify(token, key, f.Clock));
    }
}
