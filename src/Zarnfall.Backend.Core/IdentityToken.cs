using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zarnfall.Backend.Core;

/// <summary>
/// The identity token that goes with a sign-in code: "this is player P, called N", signed with the
/// player's key. It only names the player; unlike a sign-in code it signs nobody in, so it carries
/// its own prefix and a verifier of sign-in codes refuses it.
/// <para>
/// Text form: <c>zfid1.</c> + base64url(payload JSON) + <c>.</c> + base64url(signature), the
/// signature (ECDSA P-256, SHA-256, IEEE P1363) over the text before the second dot. The payload holds
/// <c>v</c> (1), <c>pid</c>, <c>name</c>, <c>pk</c> (base64url SubjectPublicKeyInfo), <c>iat</c>
/// and <c>exp</c> (Unix seconds).
/// </para>
/// </summary>
public static class IdentityToken
{
    public const int Version = 1;

    private const string Prefix = "zfid1.";

    /// <summary>Mints a token; the rules for the arguments are those of <see cref="SignInCode.Mint"/>.</summary>
    /// <exception cref="ArgumentException">An argument breaks those rules.</exception>
    public static string Mint(ECDsa key, string playerId, string displayName, DateTimeOffset now, TimeSpan lifetime)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!PlayerId.IsValid(playerId) || !PlayerName.IsValid(displayName))
        {
            throw new ArgumentException("The player id or display name is not acceptable.");
        }
        if (lifetime <= TimeSpan.Zero || lifetime > SignInCode.MaxLifetime || key.KeySize != 256)
        {
            throw new ArgumentException("The lifetime or the key is not acceptable.");
        }

        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("v", Version);
            json.WriteString("pid", playerId);
            json.WriteString("name", displayName);
            json.WriteString("pk", Base64Url.EncodeToString(key.ExportSubjectPublicKeyInfo()));
            json.WriteNumber("iat", now.ToUnixTimeSeconds());
            json.WriteNumber("exp", now.ToUnixTimeSeconds() + (long)Math.Ceiling(lifetime.TotalSeconds));
            json.WriteEndObject();
        }

        var signed = Prefix + Base64Url.EncodeToString(buffer.ToArray());
        var signature = key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return signed + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>
    /// The player id and name of a token signed by <paramref name="publicKey"/> (SubjectPublicKeyInfo) and
    /// current at <paramref name="clock"/>'s time; null for anything else. Never throws.
    /// </summary>
    public static (string PlayerId, string DisplayName)? Verify(string? token, byte[] publicKey, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        ArgumentNullException.ThrowIfNull(clock);
        if (string.IsNullOrEmpty(token) || token.Length > SignInCode.MaxTextLength || !token.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }
        int dot = token.IndexOf('.', Prefix.Length);
        if (dot < 0 || token.IndexOf('.', dot + 1) >= 0)
        {
            return null;
        }
        try
        {
            var payload = Base64Url.DecodeFromChars(token.AsSpan(Prefix.Length, dot - Prefix.Length));
            var signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            if (key.KeySize != 256 || !key.VerifyData(Encoding.ASCII.GetBytes(token[..dot]), signature,
                    HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                return null;
            }
            using var doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 2 });
            var root = doc.RootElement;
            string? pid = root.GetProperty("pid").GetString();
            string? name = root.GetProperty("name").GetString();
            long exp = root.GetProperty("exp").GetInt64();
            long now = clock.GetUtcNow().ToUnixTimeSeconds();
            if (root.GetProperty("v").GetInt32() != Version || root.GetProperty("pk").GetString() != Base64Url.EncodeToString(publicKey)
                || !PlayerId.IsValid(pid) || !PlayerName.IsValid(name) || exp <= now || root.GetProperty("iat").GetInt64() > now + 60)
            {
                return null;
            }
            return (pid!, name!);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }
}
