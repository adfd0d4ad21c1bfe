using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering;

/// <summary>A colour as the GPU takes it: 8 bits per channel, not premultiplied.</summary>
public readonly struct Rgba32
{
    public readonly byte R, G, B, A;

    public Rgba32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Rgba32 From(in Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public Rgba32 WithAlpha(byte a) => new(R, G, B, a);

    public Color ToColor() => Color.FromBytes(R, G, B, A);
}
