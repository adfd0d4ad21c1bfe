using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnfall.Runtime.Rendering.Backends;

/// <summary>
/// Coverage textures (white, only the alpha varying: sprites and glyphs) kept at one byte a texel: a
/// red-only texture the GPU reads as (1, 1, 1, red). A software GPU holds its own copy of every texture
/// in the process, so this halves that memory. Where the read-out cannot be set (no OpenGL 3.3), two
/// bytes a texel as grey and alpha.
/// </summary>
internal static unsafe partial class AlphaTexture
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static bool s_noSwizzle;

    /// <summary>A texture of <paramref name="levels"/> mip levels laid one after another in <paramref name="alpha"/>; the bytes stay the caller's.</summary>
    public static Texture2D Load(byte* alpha, int width, int height, int levels)
    {
        if (!s_noSwizzle && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43)
        {
            var texture = LoadTextureFromImage(new Image
            {
                Data = alpha, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale,
            });
            if (texture.Id == 0 || TrySwizzle(texture.Id))
            {
                return texture;
            }
            UnloadTexture(texture);
            s_noSwizzle = true;
        }
        int texels = MipChain.TotalBytes(width, height, 1);
        byte* px = (byte*)MemAlloc((uint)(texels * 2));
        try
        {
            for (int i = 0; i < texels; i++)
            {
                px[2 * i] = 255;
                px[2 * i + 1] = alpha[i];
            }
            return LoadTextureFromImage(new Image
            {
                Data = px, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha,
            });
        }
        finally
        {
            MemFree(px);
        }
    }

    private static bool TrySwizzle(uint id)
    {
        int* mask = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(id);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                TexParameterWindows(GlTexture2D, GlTextureSwizzleRgba, mask);
            }
            else if (OperatingSystem.IsMacOS())
            {
                TexParameterMac(GlTexture2D, GlTextureSwizzleRgba, mask);
            }
            else
            {
                TexParameterLinux(GlTexture2D, GlTextureSwizzleRgba, mask);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Rlgl.DisableTexture();
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameterLinux(int target, int name, int* values);

    [LibraryImport("opengl32.dll", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameterWindows(int target, int name, int* values);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameterMac(int target, int name, int* values);
}
