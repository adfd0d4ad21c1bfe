using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zarnfall.Backend.Core;

/// <summary>
/// The server authorisation code a player's games services hand to the backend: a short-lived,
/// single-use statement "I am player P, called N, and this is my public key", signed with the
/// matching private key (ECDSA P-256, SHA-256).
/// <para>
/// Text form: <c>zf1.</c> + base64url(payload JSON) + <c>.</c> + base64url(signature), where the
/// signature (IEEE P1363, 64 bytes) covers the ASCII text before the second dot. The payload holds
/// <c>v</c> (version, 1), <c>pid</c> (player id), <c>name</c> (display name), <c>pk</c>
/// (base64url SubjectPublicKeyInfo of the P-256 key), <c>iat</c> and <c>exp</c> (issue and expiry
/// times, Unix seconds) and <c>nonce</c> (base64url of 16 random bytes).
/// </para>
/// <para>
/// There is no shared secret: the backend binds each player id to the first public key it sees
/// for it, so only the holder of that key can sign in as that player again. Single use is the
/// backend's business (it remembers nonces until they expire).
/// </para>
/// </summary>
public static class SignInCode
{
    /// <summary>The format version this code writes and reads.</summary>
    public const int Version = 1;

    /// <summary>Longest lifetime a code may claim; a verifier refuses longer ones.</summary>
    public static readonly TimeSpan MaxLifetime = TimeSpan.FromMinutes(15);

    /// <summary>Clock difference between the minting device and the verifier that is forgiven.</summary>
    public static readonly TimeSpan DefaultClockSkew = TimeSpan.FromMinutes(1);

    /// <summary>Longest code text a verifier reads; anything longer is malformed.</summary>
    public const int MaxTextLength = 2048;

    private const string Prefix = "zf1.";

    /// <summary>
    /// Mints a code for <paramref name="playerId"/> (see <see cref="PlayerId"/>) named
    /// <paramref name="displayName"/> (see <see cref="PlayerName"/>; it must already be trimmed and
    /// valid), signed with <paramref name="key"/>, an ECDSA key on the P-256 curve holding its
    /// private part. The code is valid from <paramref name="now"/> for <paramref name="lifetime"/>
    /// (more than zero, at most <see cref="MaxLifetime"/>; the game uses five minutes).
    /// </summary>
    /// <exception cref="ArgumentException">An argument breaks the rules above.</exception>
    public static string Mint(ECDsa key, string playerId, string displayName, DateTimeOffset now, TimeSpan lifetime)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!PlayerId.IsValid(playerId))
        {
            throw new ArgumentException("The player id breaks the id rule.", nameof(playerId));
        }

        var reason = PlayerName.Check(displayName, out var kept);
        if (reason != null || kept != displayName)
        {
            throw new ArgumentException("The display name is not acceptable: " + (reason ?? "not trimmed."), nameof(displayName));
        }

        if (lifetime <= TimeSpan.Zero || lifetime > MaxLifetime)
        {
            throw new ArgumentException("The lifetime must be above zero and at most " + MaxLifetime + ".", nameof(lifetime));
        }

        if (key.KeySize != 256)
        {
            throw new ArgumentException("The key must be on the P-256 curve.", nameof(key));
        }

        var publicKey = key.ExportSubjectPublicKeyInfo();
        var issued = now.ToUnixTimeSeconds();
        var expires = issued + (long)Math.Ceiling(lifetime.TotalSeconds);

        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("v", Version);
            json.WriteString("pid", playerId);
            json.WriteString("name", displayName);
            json.WriteString("pk", Base64Url.EncodeToString(publicKey));
            json.WriteNumber("iat", issued);
            json.WriteNumber("exp", expires);
            json.WriteString("nonce", Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16)));
            json.WriteEndObject();
        }

        var signed = Prefix + Base64Url.EncodeToString(buffer.ToArray());
        var signature = key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return signed + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>
    /// Checks a code's form, signature and times against <paramref name="clock"/>, forgiving
    /// <paramref name="clockSkew"/> (default <see cref="DefaultClockSkew"/>) either way. It does not
    /// check single use or the player's bound key: the backend does those against its storage.
    /// Never throws; the result says what was wrong without repeating the code.
    /// </summary>
    public static SignInCodeResult Verify(string? code, TimeProvider clock, TimeSpan? clockSkew = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var skew = clockSkew ?? DefaultClockSkew;
        if (string.IsNullOrEmpty(code) || code.Length > MaxTextLength || !code.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return SignInCodeResult.Fail(SignInCodeError.Malformed, "The code is not a sign-in code.");
        }

        var lastDot = code.IndexOf('.', Prefix.Length);
        if (lastDot < 0 || code.IndexOf('.', lastDot + 1) >= 0)
        {
            return SignInCodeResult.Fail(SignInCodeError.Malformed, "The code is not a sign-in code.");
        }

        var signedPart = code[..lastDot];
        if (!TryDecode(code.AsSpan(Prefix.Length, lastDot - Prefix.Length), out var payloadBytes)
            || !TryDecode(code.AsSpan(lastDot + 1), out var signature)
            || signature.Length != 64)
        {
            return SignInCodeResult.Fail(SignInCodeError.Malformed, "The code is not a sign-in code.");
        }

        if (!TryReadPayload(payloadBytes, out var payload))
        {
            return SignInCodeResult.Fail(SignInCodeError.Malformed, "The code's content is malformed.");
        }

        if (payload.Version != Version)
        {
            return SignInCodeResult.Fail(SignInCodeError.Malformed, "The code's version is not supported.");
        }

        string? keyProblem = null;
        if (!TryDecode(payload.PublicKey, out var publicKey) || !VerifySignature(publicKey, signedPart, signature, out keyProblem))
        {
            return SignInCodeResult.Fail(SignInCodeError.BadSignature, keyProblem ?? "The code's signature does not match.");
        }

        if (!PlayerId.IsValid(payload.PlayerId))
        {
            return SignInCodeResult.Fail(SignInCodeError.BadPlayerId, "The code's player id is not acceptable.");
        }

        if (PlayerName.Check(payload.Name, out var name) is { } nameProblem)
        {
            return SignInCodeResult.Fail(SignInCodeError.BadDisplayName, nameProblem);
        }

        if (payload.Expires <= payload.Issued || payload.Expires - payload.Issued > (long)MaxLifetime.TotalSeconds)
        {
            return SignInCodeResult.Fail(SignInCodeError.Malformed, "The code's lifetime is not acceptable.");
        }

        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var skewSeconds = (long)skew.TotalSeconds;
        if (payload.Issued > now + skewSeconds)
        {
            return SignInCodeResult.Fail(SignInCodeError.NotYetValid, "The code was issued in the future.");
        }

        if (payload.Expires + skewSeconds <= now)
        {
            return SignInCodeResult.Fail(SignInCodeError.Expired, "The code has expired.");
        }

        var claims = new SignInCodeClaims(
            payload.PlayerId,
            name,
            publicKey,
            DateTimeOffset.FromUnixTimeSeconds(payload.Issued),
            DateTimeOffset.FromUnixTimeSeconds(payload.Expires),
            payload.Nonce);
        return SignInCodeResult.Success(claims);
    }

    private static bool VerifySignature(byte[] publicKey, string signedPart, byte[] signature, out string? problem)
    {
        problem = null;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out var read);
            var curve = key.ExportParameters(false).Curve;
            if (read != publicKey.Length || key.KeySize != 256 || !curve.IsNamed || curve.Oid.Value != "1.2.840.10045.3.1.7")
            {
                problem = "The code's key is not a P-256 key.";
                return false;
            }

            return key.VerifyData(Encoding.ASCII.GetBytes(signedPart), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            problem = "The code's key is not a P-256 key.";
            return false;
        }
    }

    private static bool TryDecode(ReadOnlySpan<char> text, out byte[] bytes)
    {
        bytes = [];
        if (text.IsEmpty || !Base64Url.IsValid(text))
        {
            return false;
        }

        try
        {
            bytes = Base64Url.DecodeFromChars(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static bool TryReadPayload(byte[] bytes, out Payload payload)
    {
        payload = default;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 2 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            if (!root.TryGetProperty("v", out var v) || !v.TryGetInt32(out var version)
                || !TryString(root, "pid", out var pid) || !TryString(root, "name", out var name)
                || !TryString(root, "pk", out var pk) || !TryString(root, "nonce", out var nonce)
                || !root.TryGetProperty("iat", out var iat) || !iat.TryGetInt64(out var issued)
                || !root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expires))
            {
                return false;
            }

            if (!TryDecode(nonce, out var nonceBytes) || nonceBytes.Length < 16 || nonce.Length > 64)
            {
                return false;
            }

            payload = new Payload(version, pid, name, pk, issued, expires, nonce);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryString(JsonElement root, string name, out string value)
    {
        value = "";
        if (!root.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = element.GetString() ?? "";
        return true;
    }

    private readonly record struct Payload(int Version, string PlayerId, string Name, string PublicKey, long Issued, long Expires, string Nonce);
}
