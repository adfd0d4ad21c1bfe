/*
 * Covers the generated sprites, PNG encoding, headless screen capture and animator triggers. The
 * sprite tests read alpha values straight from Sprites with no host running; the capture and
 * animator tests step a headless host and look at the result afterwards. PngReader serves as the
 * independent check on what the encoder and the capture write.
 */
using Zarnfall.TestSupport;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Tests.Display;

namespace Zarnfall.Runtime.Tests.Rendering;

public sealed class SpriteAndImageTests
{
    public static TheoryData<string> AllSprites()
    {
        var data = new TheoryData<string>();
        foreach (var n in Sprites.Names)
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSprites))]
    public void Every_generated_sprite_has_a_solid_shape_with_soft_edges_and_open_corners(string name)
    {
        var s = Sprites.Get(name);
        int solid = 0, partial = 0;
        // Every second pixel in both directions is enough to tell the shapes apart and costs a
        // quarter of the reads.
        for (int y = 0; y < s.PixelSize; y += 2)
        {
            for (int x = 0; x < s.PixelSize; x += 2)
            {
                float a = s.AlphaAt(x, y);
                solid += a > 0.99f ? 1 : 0;
                partial += a is > 0.02f and < 0.98f ? 1 : 0;
            }
        }
        // The glow is excused because it need not have many fully solid pixels.
        Assert.True(solid > 100 || name == Sprites.Glow, $"{name} has almost no solid pixels");
        if (name != Sprites.Square)
        {
            // The plain square fills its cell exactly; every other shape has an anti-aliased rim.
            Assert.True(partial > 10, $"{name} has hard edges");
            Assert.Equal(0f, s.AlphaAt(0, 0), 2);
        }
    }

    /// <summary>
    /// The ring is empty at (116, 116) but solid at (116, 3), so both hole and band are tested. The
    /// rounded square is open at (1, 1) yet solid at (116, 1), which tells a cut corner from a
    /// straight edge.
    /// </summary>
    [Theory]
    [InlineData(Sprites.Circle, 116, 116, 1f)]
    [InlineData(Sprites.Circle, 2, 2, 0f)]
    [InlineData(Sprites.RoundedSquare, 1, 1, 0f)]
    [InlineData(Sprites.RoundedSquare, 116, 1, 1f)]
    [InlineData(Sprites.Ring, 116, 116, 0f)]
    [InlineData(Sprites.Ring, 116, 3, 1f)]
    [InlineData(Sprites.Diamond, 116, 116, 1f)]
    [InlineData(Sprites.Diamond, 10, 10, 0f)]
    public void Shapes_cover_their_insides_and_leave_their_corners_open(string name, int x, int y, float alpha)
        => Assert.Equal(alpha, Sprites.Get(name).AlphaAt(x, y), 1);

    [Fact]
    public void Asking_for_an_unknown_sprite_names_the_known_ones()
    {
        var e = Assert.Throws<ArgumentException>(() => Sprites.Get("tilez"));
        Assert.Contains(Sprites.RoundedSquare, e.Message);
        Assert.False(Sprites.TryGet("tilez", out _));
    }

    [Fact]
    public void Polygon_sprites_publish_an_outline_colliders_can_match()
    {
        var hex = Sprites.Get(Sprites.Hexagon).Outline!;
        Assert.Equal(6, hex.Count);
        // Corners lie 0.5 from the centre, so the hexagon is one unit across from corner to
        // corner.
        Assert.All(hex, v => Assert.Equal(0.5f, v.Length(), 3));
        Assert.Null(Sprites.Get(Sprites.Circle).Outline);
    }

    [Fact]
    public void A_png_written_by_the_encoder_reads_back_pixel_for_pixel()
    {
        // Unequal sides would expose swapped width and height. The largest channel values are 180,
        // 200 and 168, so no cast wraps.
        var img = new RgbImage(7, 5);
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                img.SetPixel(x, y, Color.FromBytes((byte)(x * 30), (byte)(y * 50), (byte)(x * y * 7)));
            }
        }
        var back = PngReader.Read(img.EncodeToPng());
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Fact]
    public void A_headless_capture_is_the_view_in_the_camera_background_colour()
    {
        using var host = RenderKit.Host(1600, 900);
        RenderKit.Camera().BackgroundColor = Color.FromBytes(10, 20, 30);
        RgbImage? got = null;
        // The folder in this path does not exist yet, so the capture has to create it.
        string path = Path.Combine(Path.GetTempPath(), $"zf-{Guid.NewGuid():N}", "shot.png");
        // Two requests wait for the same frame, and both must be served with the same pixels.
        ScreenCapture.CaptureAtEndOfFrame(i => got = i);
        ScreenCapture.CaptureAtEndOfFrame(path);
        host.StepFrame();
        Assert.NotNull(got);
        // The capture has the size of the 9:16 column, not of the 1600 x 900 window.
        Assert.Equal((506, 900), (got!.Width, got.Height));
        Assert.Equal(Color.FromBytes(10, 20, 30), got.GetPixel(250, 450));
        Assert.Equal(got.Pixels, PngReader.Read(File.ReadAllBytes(path)).Pixels);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void An_animator_trigger_plays_its_clip_on_game_time_and_holds_the_last_keys()
    {
        using var host = RenderKit.Host();
        var go = new GameObject("muzzle");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("Recoil")
            .Position((0f, new System.Numerics.Vector3(0, 0, 0)), (0.1f, new System.Numerics.Vector3(0, -0.2f, 0)), (0.2f, System.Numerics.Vector3.Zero))
            .Colors((0f, Color.White), (0.2f, Color.Red)), trigger: "Fire");
        // A frame before the trigger shows that adding a clip does not start it.
        host.StepFrame();
        Assert.False(anim.IsPlaying);
        anim.SetTrigger("Fire");
        // Seven frames bring the clip close to its middle key at 0.1 seconds, where y is -0.2.
        host.StepFrames(7);
        Assert.True(anim.IsPlaying);
        Assert.Equal(-0.2f, go.Transform.LocalPosition.Y, 1);
        // Another 0.2 seconds passes the last key, so the clip stops but its final position and
        // colour stay.
        host.RunFor(0.2);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 4);
        Assert.Equal(Color.Red, sr.Color);
        // A trigger that no clip uses is ignored: it neither throws nor starts anything.
        anim.SetTrigger("Missing");
        host.StepFrame();
        Assert.False(anim.IsPlaying);
    }
}
