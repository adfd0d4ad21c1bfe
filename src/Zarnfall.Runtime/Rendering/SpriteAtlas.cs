using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// One RGBA texture holding every generated sprite, so all shape draws share a texture and batch into
/// few draw calls. Cells are 256 px with a transparent margin that keeps mipmaps from bleeding. RGB is
/// white everywhere; alpha is coverage. The runtime's plain shapes come first; a game adds its own
/// sprites with <see cref="Register"/> before the atlas is made (<see cref="Prepare"/> or the first
/// frame). Drawing every shape takes a noticeable part of a second, so the made atlas is kept in the
/// cache folder, under a hash of what it was made from.
/// </summary>
public static class SpriteAtlas
{
    public const int Width = 2048;
    public const int Height = 1024;
    public const int Cell = 256;
    public const int Margin = 12;
    public const int Inner = Cell - 2 * Margin;

    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    private static readonly List<string> Order = new();
    private static readonly List<SpriteShapes.Shape> Shapes = SpriteShapes.All();
    private static readonly object Gate = new();
    private static bool s_rasterised;
    private static Task<AtlasImage>? s_prepared;
    private static byte[]? s_coverage;

    static SpriteAtlas()
    {
        for (int i = 0; i < Shapes.Count; i++)
        {
            Place(i, Shapes[i]);
        }
        White = ByName[Sprites.Square];
    }

    /// <summary>
    /// Adds a sprite to the atlas (once per process: a name already known returns its sprite). Fails
    /// once the atlas has been rasterised or when it is full.
    /// </summary>
    public static Sprite Register(SpriteShapes.Shape shape)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(shape.Name, out var known))
            {
                return known;
            }
            if (s_rasterised)
            {
                throw new InvalidOperationException($"Sprite '{shape.Name}' registered after the atlas was drawn: register sprites at start.");
            }
            if (Shapes.Count >= (Width / Cell) * (Height / Cell))
            {
                throw new InvalidOperationException($"The sprite atlas is full; '{shape.Name}' does not fit.");
            }
            Shapes.Add(shape);
            return Place(Shapes.Count - 1, shape);
        }
    }

    private static Sprite Place(int i, SpriteShapes.Shape shape)
    {
        int cx = i % (Width / Cell), cy = i / (Width / Cell);
        var sprite = new Sprite(shape.Name, cx * Cell + Margin, cy * Cell + Margin, Inner, shape.Border * Inner, shape.Outline);
        ByName[shape.Name] = sprite;
        Order.Add(shape.Name);
        return sprite;
    }

    public static IReadOnlyList<string> Names => Order;

    /// <summary>The solid square; its centre texel is the "white pixel" lines and trails are drawn with.</summary>
    public static Sprite White { get; }

    public static float WhiteU => (White.PixelX + White.PixelSize * 0.5f) / Width;

    public static float WhiteV => (White.PixelY + White.PixelSize * 0.5f) / Height;

    public static Sprite Disc => ByName[Sprites.Circle];

    /// <summary>
    /// Starts making the image a window uploads (read from <paramref name="cacheFolder"/> when the atlas
    /// cached there is this one, otherwise drawn and cached) on a worker thread, while the window opens.
    /// Sprites can no longer be registered afterwards.
    /// </summary>
    public static void Prepare(string? cacheFolder)
    {
        lock (Gate)
        {
            s_rasterised = true;
            s_prepared ??= Task.Run(() => Build(cacheFolder));
        }
    }

    /// <summary>The image to upload: the prepared one (waiting for it if it is still being made), or one made now.</summary>
    public static AtlasImage TakeImage(string? cacheFolder)
    {
        Task<AtlasImage>? prepared;
        lock (Gate)
        {
            s_rasterised = true;
            prepared = s_prepared;
            s_prepared = null;
        }
        return prepared?.GetAwaiter().GetResult() ?? Build(cacheFolder);
    }

    /// <summary>Coverage (0..255) at an atlas pixel; draws the atlas in memory on first use (tests and tools, not frames).</summary>
    internal static byte CoverageAt(int x, int y)
    {
        byte[] coverage;
        lock (Gate)
        {
            s_rasterised = true;
            coverage = s_coverage ??= Rasterise();
        }
        return coverage[y * Width + x];
    }

    public static bool TryGet(string name, [MaybeNullWhen(false)] out Sprite sprite)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out sprite);
        }
    }

    internal static AtlasImage Build(string? cacheFolder)
    {
        var key = ContentKey();
        int length = MipChain.TotalBytes(Width, Height, 1);
        string? path = cacheFolder is null ? null : Path.Combine(cacheFolder, AtlasCache.FileName);
        string? note = null;
        if (path is not null)
        {
            if (AtlasCache.Read(path, key, Width, Height, length, out string? reason) is byte[] cached)
            {
                return new AtlasImage(cached, Width, Height, null);
            }
            // A first run simply has none; a stale or damaged one is worth a line in the log.
            note = File.Exists(path) ? reason : null;
        }
        var chain = new byte[length];
        Rasterise(chain.AsSpan(0, Width * Height));
        MipChain.Build(chain, Width, Height, 1);
        if (path is not null && AtlasCache.Write(path, key, Width, Height, chain) is string failed)
        {
            note = failed;
        }
        return new AtlasImage(chain, Width, Height, note);
    }

    private static byte[] Rasterise()
    {
        var coverage = new byte[Width * Height];
        Rasterise(coverage);
        return coverage;
    }

    private static void Rasterise(Span<byte> target)
    {
        // Parallel.For cannot capture a span; the array behind it is pinned for the loop.
        unsafe
        {
            fixed (byte* p = target)
            {
                nint at = (nint)p;
                int count = target.Length;
                Parallel.For(0, Shapes.Count, i => RasteriseShape(i, new Span<byte>((byte*)at, count)));
            }
        }
    }

    private static void RasteriseShape(int i, Span<byte> px)
    {
        var sprite = ByName[Shapes[i].Name];
        var coverage = Shapes[i].Coverage;
        for (int y = 0; y < Inner; y++)
        {
            // Sample at pixel centres; sprite units span -0.5..0.5 with y up.
            float v = 0.5f - (y + 0.5f) / Inner;
            int row = (sprite.PixelY + y) * Width + sprite.PixelX;
            for (int x = 0; x < Inner; x++)
            {
                float u = (x + 0.5f) / Inner - 0.5f;
                float a = Math.Clamp(coverage(new Vector2(u, v), Inner), 0f, 1f);
                px[row + x] = (byte)MathF.Round(a * 255f);
            }
        }
    }

    /// <summary>
    /// A hash of everything the atlas is made from: its layout, each sprite's name, border and outline,
    /// the build of the code that draws it, and the coverage it gives on a coarse grid (which also sees
    /// values a drawing function captured).
    /// </summary>
    private static byte[] ContentKey()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(ReadOnlySpan<byte> bytes) => hash.AppendData(bytes);
        void Int(int v) => Add(MemoryMarshal.AsBytes(new ReadOnlySpan<int>(in v)));
        void Float(float v) => Add(MemoryMarshal.AsBytes(new ReadOnlySpan<float>(in v)));
        Add("sprite atlas 1"u8);
        Int(Width);
        Int(Height);
        Int(Cell);
        Int(Margin);
        foreach (var shape in Shapes)
        {
            Add(Encoding.UTF8.GetBytes(shape.Name));
            Int(0);
            Float(shape.Border);
            foreach (var p in shape.Outline ?? [])
            {
                Float(p.X);
                Float(p.Y);
            }
            AddCode(hash, shape.Coverage);
            for (int y = 0; y <= 16; y++)
            {
                for (int x = 0; x <= 16; x++)
                {
                    Float(shape.Coverage(new Vector2(x / 16f - 0.5f, y / 16f - 0.5f), Inner));
                }
            }
        }
        return hash.GetHashAndReset();
    }

    /// <summary>
    /// The build of a drawing function: its module's identity (the deterministic compiler gives a new one
    /// whenever that module's code changes, wrapped functions included) and this module's, where the
    /// shared distance functions live, plus the function's name. No tokens or closure fields: a
    /// precompiled build has neither.
    /// </summary>
    private static void AddCode(IncrementalHash hash, Delegate code)
    {
        var method = code.Method;
        hash.AppendData(method.Module.ModuleVersionId.ToByteArray());
        hash.AppendData(typeof(SpriteAtlas).Module.ModuleVersionId.ToByteArray());
        hash.AppendData(Encoding.UTF8.GetBytes((method.DeclaringType?.FullName ?? "") + "." + method.Name));
    }
}
