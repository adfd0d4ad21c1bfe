using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering;

/// <summary>A 24-bit RGB image, rows from the top, 3 bytes per pixel; what a screen capture gives.</summary>
public sealed class RgbImage
{
    public RgbImage(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, not {width} x {height}.");
        }
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 3];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major RGB bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel at (x, y), y down from the top row; alpha is 1.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
    }

    public void Fill(byte r, byte g, byte b)
    {
        for (int i = 0; i < Pixels.Length; i += 3)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
        }
    }

    /// <summary>PNG file bytes (8-bit RGB).</summary>
    public byte[] EncodeToPng() => PngEncoder.Encode(this);

    /// <summary>Writes a PNG to <paramref name="path"/>, creating its folder.</summary>
    public void SavePng(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        File.WriteAllBytes(path, EncodeToPng());
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width} x {Height}.");
        }
        return (y * Width + x) * 3;
    }
}
