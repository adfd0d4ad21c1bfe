/*
 * Checks the coil booster in two parts: Booster_TeslaCoil shows a bolt and raises the start and
 * end events, while TeslaCoilDischarge takes health from tiles. CoilFixture builds a coil with a
 * circular trigger, adds the discharge only on request, and logs each event with its game time.
 * The tests then bring a ball or a tile into the area, step frames and compare the log, the
 * visible bolts and the tile's health. Dispose turns the static Tile.canMove back on, which the
 * discharge test switches off.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Field;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Timing;
using Zarnfall.Tests.Field;

namespace Zarnfall.Tests.Boosters;

public class TeslaCoilTests
{
    /// <summary>A field without spawning and a coil at the origin with a trigger area of radius 1 and two bolts.</summary>
    private sealed class CoilFixture : IDisposable
    {
        public CoilFixture(bool discharge = false)
        {
            Field = new FieldFixture(tm => tm.autoSpawn = false);
            new ObjectTemplate("Coil", go =>
            {
                Go = go;
                // A kinematic body does not fall, so the coil and its trigger area stay at the
                // origin.
                go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
                var area = go.AddComponent<CircleCollider2D>();
                area.Radius = 1f;
                area.IsTrigger = true;
                Coil = go.AddComponent<Booster_TeslaCoil>();
                // Both bolts start inactive, so Shown lists only what the coil itself has switched
                // on.
                Coil.bolts = new[] { Bolt(go, -0.3f), Bolt(go, 0.3f) };
                Coil.time = 0.15f;
                // The game time is stored with each event so that tests can measure from the start
                // event and need not know the frame on which the tile came in.
                Coil.onBoltStart.AddListener(c => Events.Add(("start", c, Time.Elapsed)));
                Coil.onBoltEnds.AddListener(c => Events.Add(("end", c, Time.Elapsed)));
                if (discharge)
                {
                    Discharge = go.AddComponent<TeslaCoilDischarge>();
                    Discharge.area = area;
                }
            }).Instantiate();
            Field.Game.Host.StepFrames(1);
        }

        public FieldFixture Field { get; }
        public GameObject Go { get; private set; } = null!;
        public Booster_TeslaCoil Coil { get; private set; } = null!;
        public TeslaCoilDischarge? Discharge { get; private set; }
        public List<(string Name, Color Colour, float At)> Events { get; } = new();

        public GameObject[] Shown => Coil.bolts.Where(b => b.ActiveSelf).ToArray();

        /// <summary>
        /// Counts in sixtieths of a second: 1f / 60f gives exactly one frame and 0.1f gives six.
        /// </summary>
        public void Seconds(float s) => Field.Game.Host.StepFrames((int)Math.Round(s * 60));

        private static GameObject Bolt(GameObject coil, float x)
        {
            var b = new GameObject("Bolt", coil.Transform);
            b.Transform.LocalPosition = new Vector3(x, 0.3f, 0f);
            b.SetActive(false);
            return b;
        }

        public void Dispose()
        {
            Tile.canMove = true;
            Field.Dispose();
        }
    }

    [Fact]
    public void A_ball_entering_the_area_shows_no_bolt_and_raises_nothing()
    {
        using var f = new CoilFixture();
        new ObjectTemplate("Ball", go =>
        {
            go.Tag = "Ball";
            go.Transform.Position = new Vector3(-3f, 0f, 0f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0f;
            go.AddComponent<CircleCollider2D>().Radius = 0.1f;
            rb.Velocity = new Vector2(10f, 0f);
        }).Instantiate();

        // At speed 10 the ball meets the area after about 0.19 s and has left it by 0.41 s, so 40
        // frames cover the whole crossing. Bolts are checked on each frame because one that came
        // and went would be missed at the end.
        for (int i = 0; i < 40; i++)
        {
            f.Seconds(1f / 60f);
            Assert.Empty(f.Shown);
        }
        Assert.Empty(f.Events);
    }

    [Fact]
    public void A_tile_entering_shows_one_bolt_at_it_mirrored_at_a_tenth_hidden_at_a_fifth_with_both_colour_events()
    {
        using var f = new CoilFixture();
        // Its lower edge is 0.1 above the area: it sinks in after about a third of a second.
        var tile = f.Field.MakeTile(50);
        tile.Transform.Position = new Vector3(0.6f, 1.6f, 0f);
        // The limit of 120 frames ends the wait if no event comes, and the Assert.Single after it
        // then fails.
        for (int i = 0; i < 120 && f.Events.Count == 0; i++)
        {
            f.Seconds(1f / 60f);
        }
        Assert.Single(f.Events);
        float start = f.Events[0].At;
        Assert.Equal(("start", new Color(1f, 1f, 1f, 1f)), (f.Events[0].Name, f.Events[0].Colour));

        var shown = Assert.Single(f.Shown);
        var toTile = Vector3.Normalize(tile.Transform.Position - shown.Transform.Position);
        // A dot product over 0.999 between unit vectors allows the bolt to be about 2.5 degrees
        // off the tile.
        Assert.True(Vector3.Dot(shown.Transform.Up, toTile) > 0.999f, $"bolt up {shown.Transform.Up}, tile at {toTile}");
        // Must be read before 0.1 s has passed, since the mirroring then flips its sign.
        float authoredX = shown.Transform.LocalScale.X;

        // 0.12 s lies after the mirroring at 0.1 and before the end event at 0.15, so the bolt is
        // flipped but still shown.
        StepUntil(f, start + 0.12f);
        Assert.Equal(-authoredX, shown.Transform.LocalScale.X);
        Assert.True(shown.ActiveSelf);

        StepUntil(f, start + 0.17f);
        var end = Assert.Single(f.Events, e => e.Name == "end");
        Assert.Equal(new Color(0f, 0f, 0f, 0f), end.Colour);
        // The end can only be raised on a frame, so it may come up to one frame after 0.15 s; the
        // extra 0.001 covers float error.
        Assert.InRange(end.At - start, 0.15f - 0.001f, 0.15f + 1f / 60f + 0.001f);

        StepUntil(f, start + 0.22f);
        Assert.Empty(f.Shown);
        // The coil without a discharge is display only and leaves the health alone.
        Assert.Equal(50, tile.Heath);
    }

    [Fact]
    public void The_discharge_zaps_a_tile_inside_at_switch_on_and_again_at_every_pulse()
    {
        using var f = new CoilFixture(discharge: true);
        Tile.canMove = false;
        // With the coil off, the tile can be put inside the area first; 0.2 s then pass without a
        // zap, so the later damage comes from the switch-on.
        f.Go.SetActive(false);
        var tile = f.Field.MakeTile(300);
        tile.Transform.Position = new Vector3(0f, 0.2f, 0f);
        f.Seconds(0.2f);
        Assert.Equal(300, tile.Heath);

        f.Go.SetActive(true);
        f.Seconds(0.1f);
        // A third of the starting health: round(300 x 0.34) = 102.
        Assert.Equal(198, tile.Heath);
        Assert.Single(f.Events, e => e.Name == "start");

        f.Seconds(1f);
        // The second zap takes 102 again (198 - 102 = 96), as the share is of the starting health
        // and not of what remains.
        Assert.Equal(96, tile.Heath);
        Assert.Equal(2, f.Events.Count(e => e.Name == "start"));
    }

    /// <summary>
    /// The rows cover the floor and the rounding: 7 x 0.34 = 2.38 is raised to 10, 30 gives 10.2
    /// and rounds to 10, and 40 gives 13.6 and rounds to 14.
    /// </summary>
    [Theory]
    [InlineData(7, 10)]
    [InlineData(30, 10)]
    [InlineData(40, 14)]
    [InlineData(1000, 340)]
    public void A_zap_takes_a_third_of_the_starting_health_and_at_least_ten(int initialHealth, int damage)
    {
        var discharge = new TeslaCoilDischarge();
        Assert.Equal(damage, discharge.ZapDamage(initialHealth));
    }

    /// <summary>
    /// Takes an absolute game time, not a duration. It stops on the first frame at or after that
    /// time and does nothing if the time has already passed.
    /// </summary>
    private static void StepUntil(CoilFixture f, float at)
    {
        while (Time.Elapsed < at)
        {
            f.Seconds(1f / 60f);
        }
    }
}
