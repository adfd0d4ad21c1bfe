using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Content;

/// <summary>
/// The game's icon, painted from its own generated sprites: a dark rounded square with a row of tiles at
/// the top and the cannon at the bottom firing a stream of balls at them. Drawn at any size on the CPU.
/// </summary>
public static class GameIcon
{
    /// <summary>Sizes handed to the window (the desktop picks the nearest).</summary>
    public static IReadOnlyList<int> WindowSizes { get; } = new[] { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>Sizes installed into a desktop icon theme on Linux.</summary>
    public static IReadOnlyList<int> ThemeSizes { get; } = new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>Sizes kept in the Windows .ico.</summary>
    public static IReadOnlyList<int> IcoSizes { get; } = new[] { 16, 24, 32, 48, 64, 128, 256 };

    public static readonly Color Backdrop = Color.FromHex("#1d2233");
    private static readonly Color Cannon = Color.FromHex("#f4f1ea");
    private static readonly Color Hub = Color.FromHex("#3a3f55");
    private static readonly Color Ball = Color.FromHex("#ffffff");
    private static readonly Color[] TileColors = { Color.FromHex("#ff6b6b"), Color.FromHex("#ffb347"), Color.FromHex("#5ab0ff") };

    public static RgbaImage Draw(int size)
    {
        var img = new RgbaImage(size, size);
        float s = size;
        Vector2 At(float x, float y) => new(x * s, y * s);
        Vector2 Size(float w, float h) => new(w * s, h * s);

        img.Draw(Sprites.RoundedSquare, At(0.5f, 0.5f), Size(0.94f, 0.94f), Backdrop);
        for (int i = 0; i < TileColors.Length; i++)
        {
            img.Draw(Sprites.RoundedSquare, At(0.22f + 0.28f * i, 0.25f), Size(0.24f, 0.24f), TileColors[i]);
        }

        // The aim runs from the hub to the right-hand tile; the barrel and the balls follow it.
        var hub = new Vector2(0.5f, 0.82f);
        var aim = Vector2.Normalize(new Vector2(0.78f, 0.25f) - hub);
        float degrees = MathF.Atan2(aim.X, -aim.Y) * 180f / MathF.PI;
        for (int i = 0; i < 3; i++)
        {
            var b = hub + aim * (0.28f + 0.12f * i);
            img.Draw(Sprites.Circle, At(b.X, b.Y), Size(0.075f, 0.075f), Ball);
        }
        var barrel = hub + aim * 0.1f;
        img.Draw(Sprites.RoundedSquare, At(barrel.X, barrel.Y), Size(0.13f, 0.26f), Cannon, -degrees);
        img.Draw(Sprites.Circle, At(hub.X, hub.Y), Size(0.24f, 0.24f), Cannon);
        img.Draw(Sprites.Circle, At(hub.X, hub.Y), Size(0.12f, 0.12f), Hub);
        return img;
    }
}
