/*
 * Writes and reads the body of a replay as a sequence of typed fields with no names or positions
 * stored. ReplayWriter puts a kind byte before each value, and ReplayReader checks that byte
 * through Expect before it decodes, so the caller must read fields in the order they were written.
 * Both use Varint for integers and lengths, as the frame codec does. The field names passed to the
 * reader serve only its error messages, and bad input ends in a ReplayFormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zarnfall.Replays;

/// <summary>Kinds of the tagged fields of a replay's header, so a field of the wrong kind is named, not misread.</summary>
internal enum FieldKind : byte
{
    /// <summary>
    /// These values are stored in the file, so changing one makes existing replays unreadable.
    /// </summary>
    Number = 1,
    Text = 2,
    Real = 3,
    Blob = 4,
}

/// <summary>Writes tagged fields: a kind byte, then a zigzag varint, a double or a length-prefixed run of bytes.</summary>
internal sealed class ReplayWriter
{
    private readonly MemoryStream _ms = new();

    /// <summary>
    /// Number(5) gives the bytes 1 and 10: the kind, then 5 in zigzag form.
    /// </summary>
    public void Number(long v)
    {
        _ms.WriteByte((byte)FieldKind.Number);
        Varint.Write(_ms, v);
    }

    public void Text(string s)
    {
        _ms.WriteByte((byte)FieldKind.Text);
        var bytes = Encoding.UTF8.GetBytes(s);
        Varint.Write(_ms, bytes.Length);
        _ms.Write(bytes);
    }

    public void Real(double d)
    {
        _ms.WriteByte((byte)FieldKind.Real);
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, d);
        _ms.Write(b);
    }

    public void Blob(byte[] bytes)
    {
        _ms.WriteByte((byte)FieldKind.Blob);
        Varint.Write(_ms, bytes.Length);
        _ms.Write(bytes);
    }

    public byte[] ToArray() => _ms.ToArray();
}

/// <summary>Reads what <see cref="ReplayWriter"/> wrote; every length and count is checked against what is left.</summary>
internal sealed class ReplayReader(byte[] data)
{
    /// <summary>
    /// The cursor shared by all reads; each one leaves it at the start of the next field.
    /// </summary>
    private int _at;

    /// <summary>
    /// Consumes the kind byte, so the value itself comes next. A failed check has moved the cursor
    /// too, and the reader is not meant to be used after one.
    /// </summary>
    private void Expect(FieldKind kind, string field)
    {
        if (_at >= data.Length)
        {
            throw new ReplayFormatException($"the replay ends before its {field} field");
        }
        var got = (FieldKind)data[_at++];
        if (got != kind)
        {
            string what = got switch
            {
                FieldKind.Number => "a number",
                FieldKind.Text => "text",
                FieldKind.Real => "a fraction",
                FieldKind.Blob => "raw bytes",
                _ => "something unknown",
            };
            throw new ReplayFormatException($"the {field} field holds {what}, not {(kind == FieldKind.Text ? "text" : kind == FieldKind.Blob ? "raw bytes" : "a number")}");
        }
    }

    public long Number(string field)
    {
        Expect(FieldKind.Number, field);
        return Varint.Read(data, ref _at, field);
    }

    /// <summary>
    /// The default limits are those of int, so the cast is lossless even when the caller gives no
    /// range.
    /// </summary>
    public int Int(string field, int min = int.MinValue, int max = int.MaxValue)
    {
        long v = Number(field);
        if (v < min || v > max)
        {
            throw new ReplayFormatException($"the {field} field is out of range ({v})");
        }
        return (int)v;
    }

    /// <summary>A count of items of at least <paramref name="minItemBytes"/> bytes each: never more than the bytes left could hold.</summary>
    public int Count(string field, int minItemBytes)
    {
        long v = Number(field);
        // With 10 bytes left and items of at least 2, up to 5 pass. This lets a caller size a list
        // from the count before reading any item. Math.Max keeps a minimum of 0 from dividing by
        // zero.
        if (v < 0 || v > (data.Length - _at) / Math.Max(1, minItemBytes))
        {
            throw new ReplayFormatException($"the {field} count ({v}) is more than the file holds");
        }
        return (int)v;
    }

    public double Real(string field)
    {
        Expect(FieldKind.Real, field);
        if (data.Length - _at < 8)
        {
            throw new ReplayFormatException($"the replay is cut short in its {field} field");
        }
        double d = BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(_at, 8));
        _at += 8;
        // NaN and infinities stop here, so callers need to check only their own range.
        if (!double.IsFinite(d))
        {
            throw new ReplayFormatException($"the {field} field is not a finite number");
        }
        return d;
    }

    /// <summary>
    /// maxBytes limits the encoded UTF-8 length, not the number of characters. Invalid bytes are
    /// refused, not replaced.
    /// </summary>
    public string Text(string field, int maxBytes)
    {
        Expect(FieldKind.Text, field);
        var span = Bytes(field, maxBytes);
        try
        {
            return new UTF8Encoding(false, true).GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException($"the {field} field is not readable text");
        }
    }

    public byte[] Blob(string field)
    {
        Expect(FieldKind.Blob, field);
        // Copied out, so the result does not keep the whole body in memory.
        return Bytes(field, int.MaxValue).ToArray();
    }

    private ReadOnlySpan<byte> Bytes(string field, int maxBytes)
    {
        long len = Varint.Read(data, ref _at, field);
        // Compared as long before any cast, so a huge length cannot wrap into a small int.
        if (len < 0 || len > maxBytes || len > data.Length - _at)
        {
            throw new ReplayFormatException($"the {field} field's length ({len}) is more than the file holds");
        }
        var span = data.AsSpan(_at, (int)len);
        _at += (int)len;
        return span;
    }

    /// <summary>
    /// To be called after the last field; without it, extra bytes would go unnoticed.
    /// </summary>
    public void End()
    {
        if (_at != data.Length)
        {
            throw new ReplayFormatException($"the replay has {data.Length - _at} bytes after its end");
        }
    }
}

/// <summary>Zigzag LEB128 numbers: small ones of either sign take one byte.</summary>
internal static class Varint
{
    public static void Write(Stream s, long v)
    {
        // Interleaves the signs so that small negatives stay short: 0, -1, 1, -2 become 0, 1, 2,
        // 3.
        ulong u = (ulong)((v << 1) ^ (v >> 63));
        while (u >= 0x80)
        {
            // Sends the low seven bits first, with the top bit meaning that more follow. 300 is
            // 600 in zigzag form and gives the bytes D8 04.
            s.WriteByte((byte)(u | 0x80));
            u >>= 7;
        }
        s.WriteByte((byte)u);
    }

    public static long Read(byte[] data, ref int at, string field)
    {
        ulong u = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (at >= data.Length)
            {
                throw new ReplayFormatException($"the replay is cut short in its {field} field");
            }
            // Ten bytes, at shifts 0 to 63, cover 64 bits. C# takes a ulong shift modulo 64, so an
            // eleventh byte at 70 would land on bits already read.
            if (shift > 63)
            {
                throw new ReplayFormatException($"the {field} field holds a number too long to be one");
            }
            byte b = data[at++];
            u |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                break;
            }
        }
        // Undoes the zigzag: the low bit is the sign, so 5 becomes 2 ^ -1, which is -3.
        return (long)(u >> 1) ^ -(long)(u & 1);
    }
}
