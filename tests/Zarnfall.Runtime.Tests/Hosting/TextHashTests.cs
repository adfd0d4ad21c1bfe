/*
 * Compares TextHash, which takes text in pieces, with a plain 64-bit FNV-1a over the UTF-8 bytes
 * of the whole text. The texts include surrogate pairs and lone halves, where the way a text is
 * cut could change its bytes.
 */
using System.Text;
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Tests.Hosting;

public sealed class TextHashTests
{
    private static ulong Fnv(byte[] bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes)
        {
            // FNV-1a mixes the byte in before multiplying; the product is meant to wrap at 64
            // bits.
            h = (h ^ b) * 1099511628211UL;
        }
        return h;
    }

    [Theory]
    [InlineData("")]
    [InlineData("Tile on p(0,1.5,-0.25) r(0,0,90) s(1,1,1) SpriteRenderer(off)\n")]
    [InlineData("Zarn = 250\nThème → 3 €")]
    [InlineData("ball \U0001F600 trail")]
    [InlineData("lone high \uD800 then text")]
    [InlineData("ends on a high \uD83D")]
    [InlineData("lone low \uDC00!")]
    public void Fed_in_pieces_it_hashes_a_text_as_its_utf8_bytes_hash(string text)
    {
        var whole = new TextHash();
        whole.Append(text);
        var pieces = new TextHash();
        // Cut between pairs' halves too: only a pair inside one piece is one character.
        int cut = text.Length / 2;
        // In "ball \U0001F600 trail" the middle is 6, between the halves at 5 and 6, so the cut
        // moves to 7 and the pair stays in one piece.
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1]) && cut < text.Length && char.IsLowSurrogate(text[cut]))
        {
            cut++;
        }
        pieces.Append(text.AsSpan(0, cut));
        foreach (char c in text.AsSpan(cut))
        {
            pieces.Append(c);
        }

        // The encoder turns a lone half into the replacement character U+FFFD, so the hash must do
        // the same.
        Assert.Equal(Fnv(Encoding.UTF8.GetBytes(text)), whole.Value);
        Assert.Equal(whole.Value, pieces.Value);
    }

    [Fact]
    public void Numbers_are_hashed_as_their_invariant_text()
    {
        var h = new TextHash();
        h.Append(-1234.5f);
        h.Append(' ');
        h.Append(0.125f, "0.##");

        // The format rounds 0.125 to "0.13", and the decimal point must not follow the machine's
        // culture.
        Assert.Equal(Fnv(Encoding.UTF8.GetBytes("-1234.5 0.13")), h.Value);
    }
}
