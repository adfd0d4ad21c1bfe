/*
 * Exercises the launcher's laser: how much a strike takes, what it scores, where the beam ends and
 * how often it strikes. Each test builds a LazerFixture, places tiles by hand, switches the beam
 * on with ActivateLazer, steps the host through game time, then reads the score, the tile's health
 * or the points of the beam's line. The fixture turns the static Tile.canMove off and Dispose
 * turns it on again, so each test must hold its fixture in a using or later tests would find
 * frozen tiles.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Tests.Field;

namespace Zarnfall.Tests.Boosters;

public class LazerTests
{
    /// <summary>A field without spawning and a cannon at (0, -5) whose aim line (the beam's origin) sits on its pivot.</summary>
    private sealed class LazerFixture : IDisposable
    {
        public LazerFixture(double frameLength = 1.0 / 60.0)
        {
            Field = new FieldFixture(tm => tm.autoSpawn = false, frameLength: frameLength);
            // Tiles stay where TileAt puts them, so the beam geometry worked out in the tests
            // holds for the whole run.
            Tile.canMove = false;
            new ObjectTemplate("Cannon", go =>
            {
                go.Transform.Position = new Vector3(0f, -5f, 0f);
                Launcher = go.AddComponent<BallLauncher>();
                var aim = new GameObject("Aim", go.Transform);
                // An angle of 90 points straight up; Aim sets this same Z angle, and smaller
                // values lean right.
                aim.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                Launcher.cannon = aim.Transform;
                Launcher.aimLineRend = new GameObject("AimLine", go.Transform).AddComponent<LineRenderer>();
                Launcher.lazerLineRend = new GameObject("Beam", go.Transform).AddComponent<LineRenderer>();
                // The damage is a share of a tile's starting health and the next value is its
                // floor: 40 x 0.5 = 20, but 12 x 0.5 = 6 is raised to 10.
                Launcher.lazerDamage = 0.5f;
                Launcher.minLazerDamage = 10f;
            }).Instantiate();
            Field.Game.Host.StepFrames(1);
        }

        public FieldFixture Field { get; }
        public BallLauncher Launcher { get; private set; } = null!;

        public Tile TileAt(Vector2 at, int health)
        {
            var t = Field.MakeTile(health);
            t.Transform.Position = new Vector3(at, 0f);
            return t;
        }

        public void Aim(float angle) => Launcher.cannon!.LocalEulerAngles = new Vector3(0, 0, angle);

        /// <summary>
        /// Rounds to whole frames of the host's own length, so 0.3 s is 18 frames at 1/60 and the
        /// same call works at other frame rates.
        /// </summary>
        public void Seconds(float s) => Field.Game.Host.StepFrames((int)Math.Round(s / Field.Game.Host.FrameLength));

        public static int Score => (int)Util_GlobalValues.Get_Value(GameManager.GV_SCORE)!;

        public Vector3[] Beam()
        {
            var line = Launcher.lazerLineRend!;
            return Enumerable.Range(0, line.PositionCount).Select(line.GetPosition).ToArray();
        }

        public void Dispose()
        {
            Tile.canMove = true;
            Field.Dispose();
        }
    }

    /// <summary>
    /// The last row kills its tile: 7 x 0.5 = 3.5 is raised to 10, and the score is still 50,
    /// because the full damage counts and not just the health that was left.
    /// </summary>
    [Theory]
    [InlineData(40, 20)]
    [InlineData(12, 10)]
    [InlineData(7, 10)]
    public void A_strike_takes_half_the_starting_health_rounded_to_even_and_at_least_ten(int initialHealth, int damage)
    {
        using var f = new LazerFixture();
        var tile = f.TileAt(new Vector2(0f, 0f), initialHealth);
        f.Launcher.ActivateLazer(true);

        // Strikes come every 0.2 s, so 0.3 s ends between the first and the second.
        f.Seconds(0.3f);

        // One strike so far, scored at five per damage point; a survivor shows what is left.
        Assert.Equal(damage * 5, LazerFixture.Score);
        Assert.Equal(initialHealth > damage, tile.isAlive);
        if (tile.isAlive)
        {
            Assert.Equal(initialHealth - damage, tile.Heath);
        }
    }

    [Fact]
    public void With_no_tile_in_the_path_the_beam_follows_the_aim_line_point_for_point()
    {
        using var f = new LazerFixture();
        f.Aim(60f);
        f.Launcher.ActivateLazer(true);
        f.Seconds(0.1f);

        var beam = f.Beam();
        // The aim points are offsets from the aim line's position, while the beam holds world
        // positions, so the origin is added before comparing.
        var origin = f.Launcher.aimLineRend!.Transform.Position;
        // A path of aimLineLength segments has one more point than segments.
        Assert.Equal(f.Launcher.aimLineLength + 1, beam.Length);
        for (int i = 0; i < beam.Length; i++)
        {
            Assert.True(Vector3.Distance(origin + f.Launcher.aimPoints[i], beam[i]) < 1e-3f, $"point {i}: {beam[i]}");
        }
        Assert.False(f.Launcher.aimLineRend!.Enabled);
        Assert.True(f.Launcher.lazerLineRend!.Enabled);
    }

    [Fact]
    public void A_tile_in_the_second_segment_ends_the_beam_on_its_third_point()
    {
        using var f = new LazerFixture();
        f.Aim(60f);
        // The first segment reaches the right wall at (3.5, 1.06); the second climbs leftwards through (2, 3.66).
        f.TileAt(new Vector2(2f, 3.66f), 500);
        f.Launcher.ActivateLazer(true);
        f.Seconds(0.1f);

        // The three points are the origin, the bounce on the right wall and the hit; the rest of
        // the aim path is dropped.
        var beam = f.Beam();
        Assert.Equal(3, beam.Length);
        // The ray meets the tile's lower edge (y 3.16) at x 2.29.
        Assert.InRange(beam[2].X, 2.2f, 2.5f);
        Assert.True(f.Launcher.LazerHitsTile);

        f.Launcher.ActivateLazer(false);
        Assert.True(f.Launcher.aimLineRend!.Enabled);
        Assert.False(f.Launcher.lazerLineRend!.Enabled);
    }

    [Fact]
    public void A_tile_above_the_visible_top_neither_stops_nor_takes_the_beam()
    {
        using var f = new LazerFixture();
        f.Launcher.lazerVisibleTop = 5f;
        // The tile reaches 0.5 below its centre, so its lower edge at 4.9 is under the limit of 5
        // and it is still passed over.
        var hidden = f.TileAt(new Vector2(0f, 5.4f), 100);
        f.Launcher.ActivateLazer(true);
        f.Seconds(1f);

        Assert.Equal(100, hidden.Heath);
        Assert.Equal(f.Launcher.aimLineLength + 1, f.Beam().Length);
        Assert.Equal(0, LazerFixture.Score);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(1000)]
    public void A_held_tile_is_struck_once_per_interval_whatever_the_frame_rate(int fps)
    {
        using var f = new LazerFixture(1.0 / fps);
        f.TileAt(new Vector2(0f, 0f), 100_000);
        // A tiny share: every strike deals the minimum of 10.
        f.Launcher.lazerDamage = 0.00001f;
        f.Launcher.ActivateLazer(true);
        // Strikes at 0.2, 0.4, 0.6, 0.8 and 1.0 s of game time.
        for (int i = 0; i < (int)(1.1 * fps); i++)
        {
            f.Field.Game.Host.StepFrames(1);
        }

        // Five strikes of 10 damage at five points each make 250.
        Assert.Equal(5 * 10 * 5, LazerFixture.Score);
    }
}
