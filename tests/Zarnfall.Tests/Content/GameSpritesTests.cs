/*
 * Checks the registered icon sprites through their alpha values, and that registration can be
 * repeated. Sprites are kept in a registry reached through static calls, which outlives a single
 * test, so each test calls Register itself and must not count on being the first to do so.
 */
using Zarnfall.Content;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Tests.Content;

public class GameSpritesTests
{
    public static TheoryData<string> Icons => new()
    {
        GameSprites.Snowflake, GameSprites.Lightning, GameSprites.Infinity, GameSprites.Coin, GameSprites.Pause, GameSprites.Play,
        GameSprites.Sound, GameSprites.SoundOff, GameSprites.Check, GameSprites.Cross, GameSprites.Flame, GameSprites.Beams,
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void Every_icon_the_game_registers_is_drawn_solid_with_soft_edges_and_open_corners(string name)
    {
        GameSprites.Register();
        var s = Sprites.Get(name);
        int solid = 0, partial = 0;
        // Every second pixel in both directions is read, a quarter of the image, so the limits
        // below count samples: 100 solid samples stand for about 400 pixels.
        for (int y = 0; y < s.PixelSize; y += 2)
        {
            for (int x = 0; x < s.PixelSize; x += 2)
            {
                float a = s.AlphaAt(x, y);
                solid += a > 0.99f ? 1 : 0;
                partial += a is > 0.02f and < 0.98f ? 1 : 0;
            }
        }
        Assert.True(solid > 100, $"{name} has almost no solid pixels");
        Assert.True(partial > 10, $"{name} has hard edges");
        Assert.Equal(0f, s.AlphaAt(0, 0), 2);
    }

    [Fact]
    public void Registering_the_icons_again_keeps_the_sprites_already_handed_out()
    {
        GameSprites.Register();
        var coin = Sprites.Get(GameSprites.Coin);
        int count = Sprites.Names.Count;

        GameSprites.Register();

        // The same object must come back, not an equal one, because code that already holds a
        // sprite would otherwise keep a stale copy.
        Assert.Same(coin, Sprites.Get(GameSprites.Coin));
        Assert.Equal(count, Sprites.Names.Count);
    }
}
