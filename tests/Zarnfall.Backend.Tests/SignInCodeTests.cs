/*
 * Checks that a sign-in code carries a player's id, name, public key, nonce and times through Mint
 * and Verify, and that altered codes are refused with the expected error. A code is three
 * dot-separated parts: the prefix zf1, a base64url JSON payload and a base64url signature. The
 * tests either mint a code and verify it at a chosen ManualClock time, or take a minted code
 * apart, edit its JSON and sign it again by hand. The hand-made codes depend on the payload's
 * exact text and on the signing format, so a change to either in SignInCode must be followed here.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

public sealed class SignInCodeTests
{
    /// <summary>
    /// A whole second, because exp is held as Unix seconds: a fraction would be lost and the expiry
    /// would not compare equal after the round trip.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan FiveMinutes = TimeSpan.FromMinutes(5);

    [Fact]
    public void A_minted_code_verifies_and_states_the_player_the_name_and_the_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The id shows that hyphen and underscore are accepted; the space is fine in a name,
        // though an id with one is refused.
        var code = SignInCode.Mint(key, "p-123_abc", "Ada Lovel", Start, FiveMinutes);

        var result = SignInCode.Verify(code, new ManualClock(Start.AddMinutes(2)));

        Assert.True(result.IsValid, result.Reason);
        var claims = result.Claims!;
        Assert.Equal("p-123_abc", claims.PlayerId);
        Assert.Equal("Ada Lovel", claims.DisplayName);
        Assert.Equal(key.ExportSubjectPublicKeyInfo(), claims.PublicKey);
        Assert.Equal(Start, claims.IssuedAt);
        Assert.Equal(Start + FiveMinutes, claims.ExpiresAt);
    }

    [Fact]
    public void Two_codes_minted_at_the_same_moment_carry_different_nonces()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var clock = new ManualClock(Start);
        var a = SignInCode.Verify(SignInCode.Mint(key, "p1", "Player", Start, FiveMinutes), clock).Claims!;
        var b = SignInCode.Verify(SignInCode.Mint(key, "p1", "Player", Start, FiveMinutes), clock).Claims!;

        Assert.NotEqual(a.Nonce, b.Nonce);
    }

    /// <summary>
    /// The code lives 300 seconds, so 330 is 30 late and passes while 360 is 60 late and fails. The
    /// rows hold the late allowance to between 30 and 60 seconds, and the early one to between 30
    /// and 120.
    /// </summary>
    [Theory]
    [InlineData(-120, SignInCodeError.NotYetValid)] // issued two minutes ahead of the verifier's clock
    [InlineData(-30, SignInCodeError.None)]         // within the forgiven skew
    [InlineData(299, SignInCodeError.None)]
    [InlineData(330, SignInCodeError.None)]         // expired half a minute ago, within the skew
    [InlineData(360, SignInCodeError.Expired)]
    [InlineData(86400, SignInCodeError.Expired)]
    public void The_verifier_judges_time_with_a_small_skew(int secondsAfterIssue, SignInCodeError expected)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var code = SignInCode.Mint(key, "p1", "Player", Start, FiveMinutes);

        var result = SignInCode.Verify(code, new ManualClock(Start.AddSeconds(secondsAfterIssue)));

        Assert.Equal(expected, result.Error);
    }

    /// <summary>
    /// The rows hold finished strings, so the keys can be disposed on return.
    /// </summary>
    public static TheoryData<string, SignInCodeError> Tampered()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var code = SignInCode.Mint(key, "p1", "Player", Start, FiveMinutes);
        var parts = code.Split('.');
        var payload = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[1]));

        // Signs the prefix together with the encoded payload, not the bare JSON, as a fixed
        // 64-byte P-256 signature. With the real key, the edited field is then the only thing
        // wrong with the code.
        string Resign(ECDsa signer, string json)
        {
            var signed = "zf1." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json));
            var sig = signer.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            return signed + "." + Base64Url.EncodeToString(sig);
        }

        var otherKey = Base64Url.EncodeToString(other.ExportSubjectPublicKeyInfo());
        var ownKey = Base64Url.EncodeToString(key.ExportSubjectPublicKeyInfo());
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);

        // Replace returns its input unchanged when the fragment is missing, so a renamed or
        // reformatted field leaves a valid code and the row fails instead of passing unnoticed.
        // The flipped character is third from the end because 64 bytes take 86 characters and the
        // last one carries only 2 signature bits; changing it might alter nothing.
        return new TheoryData<string, SignInCodeError>
        {
            // Another player's name put into a code signed by the real key's owner: the signature breaks.
            { "zf1." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.Replace("\"p1\"", "\"p2\""))) + "." + parts[2], SignInCodeError.BadSignature },
            // A forger swaps in their own key but cannot sign for the original one.
            { Resign(key, payload.Replace(ownKey, otherKey)), SignInCodeError.BadSignature },
            { code[..^3] + (code[^3] == 'A' ? "B" : "A") + code[^2..], SignInCodeError.BadSignature },
            { Resign(key, payload.Replace("\"v\":1", "\"v\":2")), SignInCodeError.Malformed },
            { Resign(key, payload.Replace("\"Player\"", "\"\\u202Eyalp\"")), SignInCodeError.BadDisplayName },
            { Resign(key, payload.Replace("\"p1\"", "\"p 1\"")), SignInCodeError.BadPlayerId },
            { Resign(key, payload.Replace(ownKey, Base64Url.EncodeToString(p384.ExportSubjectPublicKeyInfo()))), SignInCodeError.BadSignature },
            { Resign(key, "[1,2,3]"), SignInCodeError.Malformed },
            { code.Replace("zf1.", "zf2."), SignInCodeError.Malformed },
            { code + ".x", SignInCodeError.Malformed },
            { code[..(code.Length / 2)], SignInCodeError.Malformed },
            { "zf1." + new string('A', 4000), SignInCodeError.Malformed },
            { "zf1.!!!.???", SignInCodeError.Malformed },
            { "", SignInCodeError.Malformed },
        };
    }

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_tampered_or_forged_code_is_refused_for_the_right_reason(string code, SignInCodeError expected)
    {
        // One minute into a five-minute life, so time cannot be the cause of a refusal.
        var result = SignInCode.Verify(code, new ManualClock(Start.AddMinutes(1)));

        Assert.False(result.IsValid);
        Assert.Equal(expected, result.Error);
        Assert.Null(result.Claims);
    }

    [Fact]
    public void A_code_claiming_a_lifetime_over_the_limit_is_refused()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var code = SignInCode.Mint(key, "p1", "Player", Start, FiveMinutes);
        var payload = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(code.Split('.')[1]));
        var expires = Start.AddDays(30).ToUnixTimeSeconds();
        var json = System.Text.RegularExpressions.Regex.Replace(payload, "\"exp\":\\d+", "\"exp\":" + expires);
        var signed = "zf1." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json));
        var sig = key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

        // Day 10 lies inside the claimed 30 days and the signature is genuine, so only the length
        // of the lifetime is left to refuse.
        var result = SignInCode.Verify(signed + "." + Base64Url.EncodeToString(sig), new ManualClock(Start.AddDays(10)));

        Assert.Equal(SignInCodeError.Malformed, result.Error);
    }

    [Theory]
    [InlineData("bad id", "Player", 300)]
    [InlineData("p1", "  Player", 300)]
    [InlineData("p1", "ab", 300)]
    [InlineData("p1", "Player", 0)]
    [InlineData("p1", "Player", 3600)]
    public void Minting_refuses_what_no_verifier_would_accept(string playerId, string name, int lifetimeSeconds)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        // Throws matches the exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail. Each row spoils one argument and keeps the other
        // two at values accepted elsewhere.
        Assert.Throws<ArgumentException>(() => SignInCode.Mint(key, playerId, name, Start, TimeSpan.FromSeconds(lifetimeSeconds)));
    }
}
