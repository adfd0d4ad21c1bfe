using System.Globalization;
using System.Text;

namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// FNV-1a (64 bit) of a text's UTF-8 bytes, fed piece by piece: the same value as hashing the whole
/// text, without building it (so a hash taken every game second allocates nothing).
/// </summary>
public struct TextHash : ITextSink
{
    private const ulong Prime = 1099511628211UL;
    private ulong _h;

    public TextHash() => _h = 14695981039346656037UL;

    public readonly ulong Value => _h;

    public void Append(char c)
    {
        if (c < 0x80)
        {
            Byte((byte)c);
        }
        else
        {
            Append(new ReadOnlySpan<char>(in c));
        }
    }

    public void Append(string? s) => Append(s.AsSpan());

    public void Append(ReadOnlySpan<char> s)
    {
        Span<byte> bytes = stackalloc byte[4];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c < 0x80)
            {
                Byte((byte)c);
                continue;
            }
            Rune rune;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                rune = new Rune(c, s[++i]);
            }
            else if (!Rune.TryCreate(c, out rune))
            {
                // A lone surrogate: the UTF-8 encoder writes the replacement character.
                rune = Rune.ReplacementChar;
            }
            int n = rune.EncodeToUtf8(bytes);
            for (int k = 0; k < n; k++)
            {
                Byte(bytes[k]);
            }
        }
    }

    /// <summary>The value's invariant text in <paramref name="format"/> (the general format when empty).</summary>
    public void Append<T>(T value, ReadOnlySpan<char> format = default) where T : ISpanFormattable
    {
        Span<char> text = stackalloc char[64];
        if (value.TryFormat(text, out int n, format, CultureInfo.InvariantCulture))
        {
            Append(text[..n]);
        }
        else
        {
            Append(value.ToString(format.ToString(), CultureInfo.InvariantCulture));
        }
    }

    private void Byte(byte b) => _h = (_h ^ b) * Prime;
}
