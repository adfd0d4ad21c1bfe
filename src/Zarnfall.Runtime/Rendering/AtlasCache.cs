using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// The generated sprite atlas kept in the cache folder between runs. The file names the content it was
/// made from (a hash over every sprite's definition) and carries a hash of its own pixels: a file for
/// other sprites, cut short or damaged reads as missing, and the caller draws the atlas again.
/// </summary>
internal static class AtlasCache
{
    public const string FileName = "sprite-atlas.bin";

    private static ReadOnlySpan<byte> Magic => "ZFATLAS1"u8;

    private const int HeaderBytes = 8 + 32 + 4 + 4 + 4 + 32;

    /// <summary>The cached pixels for <paramref name="key"/>, or null with the reason.</summary>
    public static byte[]? Read(string path, ReadOnlySpan<byte> key, int width, int height, int length, out string? reason)
    {
        reason = null;
        byte[] file;
        try
        {
            if (!File.Exists(path))
            {
                reason = "no cached atlas yet";
                return null;
            }
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"the cached atlas could not be read ({e.Message})";
            return null;
        }
        var span = file.AsSpan();
        if (span.Length < HeaderBytes || !span[..8].SequenceEqual(Magic))
        {
            reason = "the cached atlas is not an atlas file";
            return null;
        }
        if (!span.Slice(8, 32).SequenceEqual(key)
            || BinaryPrimitives.ReadInt32LittleEndian(span.Slice(40, 4)) != width
            || BinaryPrimitives.ReadInt32LittleEndian(span.Slice(44, 4)) != height
            || BinaryPrimitives.ReadInt32LittleEndian(span.Slice(48, 4)) != length)
        {
            reason = "the cached atlas was made for other sprites";
            return null;
        }
        var payload = span[HeaderBytes..];
        if (payload.Length != length || !SHA256.HashData(payload).AsSpan().SequenceEqual(span.Slice(52, 32)))
        {
            reason = "the cached atlas is damaged";
            return null;
        }
        return payload.ToArray();
    }

    /// <summary>Writes the pixels for <paramref name="key"/> (through a temporary file, so a reader never sees half of one); null, or why it failed.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> key, int width, int height, byte[] pixels)
    {
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var header = new byte[HeaderBytes];
            Magic.CopyTo(header);
            key.CopyTo(header.AsSpan(8, 32));
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40, 4), width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(44, 4), height);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(48, 4), pixels.Length);
            SHA256.HashData(pixels, header.AsSpan(52, 32));
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(header);
                f.Write(pixels);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            return $"the atlas could not be cached ({e.Message})";
        }
    }
}
