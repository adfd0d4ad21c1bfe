/*
 * Compares the cost of a physics step made through the game runtime with one made directly on the
 * engine. Run builds OurScene and BareScene with equal geometry, start positions and velocities,
 * warms both up, then times them in alternating blocks and formats time, allocation and hit
 * counts. Both scenes take their layout and motion from BallStart, TileStart and TileStepY, so a
 * change there reaches the two sides alike, whereas walls, materials and collision filters are
 * written out twice and have to be kept equal by hand. OurScene restores ball speed through a
 * Keeper on each ball; BareScene gathers hit bodies in OnBegin and corrects them after the step.
 */
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarnfall.Bench;

/// <summary>
/// 50 fast balls among 80 moving kinematic 0.9 boxes inside four walls: our physics step (transform
/// sync, MovePosition, engine step, write-back, contact delivery to a speed-restoring listener) against
/// the engine's bare World.Step on the same bodies doing the same work by hand. Timed in alternating
/// blocks within one run; allocations are counted on this thread.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Balls = 50;
    private const int Columns = 8;
    private const int Rows = 10;
    private const int BallLayer = 8;
    private const int TileLayer = 9;
    /// <summary>
    /// Two full cycles of the tile motion, which repeats after 4 * 250 = 1000 steps, so the timed
    /// part starts with the tiles at the same phase as step 0.
    /// </summary>
    private const int Warmup = 2000;
    private const int Blocks = 10;
    /// <summary>
    /// One full cycle of the tile motion, so every block covers the same tile path. A length that
    /// isn't a multiple of 1000 would give the blocks different shares of downward and upward
    /// travel.
    /// </summary>
    private const int BlockSteps = 1000;

    public static string Run()
    {
        // The host comes before OurScene, which is handed no context and builds its objects
        // through GameObject and the static Physics2D. The host itself is never stepped here;
        // OurScene.Step drives the simulation.
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 }, Dt);
        var ours = new OurScene();
        var bare = new BareScene();
        var world = PhysicsWorld2D.For(host.Context);
        // Both scenes get the same step number, here and in the timed blocks, so their tiles move
        // in the same direction at the same step.
        for (int i = 0; i < Warmup; i++)
        {
            ours.Step(i);
            bare.Step(i);
        }

        double oursMs = 0, bareMs = 0;
        long oursBytes = 0, bareBytes = 0;
        // Engine measuring is switched on and its counters zeroed after the warm-up, so they cover
        // the same 10000 steps as oursMs and oursBytes.
        world.MeasureEngine = true;
        world.EngineAllocatedBytes = 0;
        world.EngineTicks = 0;
        int step = Warmup;
        var sw = new Stopwatch();
        for (int b = 0; b < Blocks; b++)
        {
            // The allocation counter is read outside the stopwatch's span. a1 ends our block and
            // starts the bare one, so the two differences leave no gap and share nothing.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < BlockSteps; i++)
            {
                ours.Step(step + i);
            }
            oursMs += sw.Elapsed.TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < BlockSteps; i++)
            {
                bare.Step(step + i);
            }
            bareMs += sw.Elapsed.TotalMilliseconds;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            oursBytes += a1 - a0;
            bareBytes += a2 - a1;
            // Moves on only after both sides have run the block, since both add their own i to the
            // same base.
            step += BlockSteps;
        }
        world.MeasureEngine = false;

        int n = Blocks * BlockSteps;
        // Total milliseconds to microseconds per step: 250 ms over 10000 steps is 250 * 1000 /
        // 10000 = 25 us.
        double oursUs = oursMs * 1000 / n, bareUs = bareMs * 1000 / n;
        // What our step allocates beyond the engine's own share inside it. The subtraction holds
        // because both figures were gathered over the same steps.
        double adapterBytes = (double)(oursBytes - world.EngineAllocatedBytes) / n;
        // Stopwatch ticks divided by its frequency give seconds, and 1e6 turns them into
        // microseconds.
        double engineUs = world.EngineTicks * 1e6 / Stopwatch.Frequency / n;
        return $"physics: {Balls} balls, {Columns * Rows} moving kinematic boxes, 4 walls, {n} steps after {Warmup} warm-up\n"
            + $"  ours {oursUs:F1} us/step, bare World.Step {bareUs:F1} us/step, ratio {oursUs / bareUs:F3} (goal <= 1.2)\n"
            + $"  inside our step the engine's World.Step took {engineUs:F1} us: our step / its engine step = {oursUs / engineUs:F3}\n"
            + $"  allocated per step: ours {(double)oursBytes / n:F0} B, of which the engine's step {(double)world.EngineAllocatedBytes / n:F0} B; "
            + $"bare engine {(double)bareBytes / n:F0} B\n"
            + $"  adapter on top of the engine: {adapterBytes:F2} B/step (goal 0); contacts restored {ours.Hits} / {bare.Hits}";
    }

    /// <summary>
    /// Draws from r once for the first ten balls and twice for the others, so both scenes must use
    /// the same seed and ask for the balls in the same order to get equal starts. The angle lies
    /// between 0.2 and pi - 0.2, which sends every ball upwards. Starts fill rows of 16: ball 20 is
    /// at column 4, row 1, so x = 2.5 and y = 1.1, and the top row at y = 2.3 is still below the
    /// tiles.
    /// </summary>
    private static Vector2 BallStart(Random r, int i, out Vector2 velocity)
    {
        float a = (float)(0.2 + r.NextDouble() * (Math.PI - 0.4));
        float speed = i < 10 ? 23f : 13f + (float)r.NextDouble() * 10f;
        velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
        return new Vector2(0.5f + (i % 16) * 0.5f, 0.5f + (i / 16) * 0.6f);
    }

    /// <summary>A block of 0.9 tiles on a whole-unit grid between y = 4.5 and 13.5, like the game's field.</summary>
    private static Vector2 TileStart(int i, int j) => new(1f + i, 4.5f + j);

    /// <summary>Tiles creep 1.5 units down and back up (0.3 units/s), never closer than 2.5 to the floor.</summary>
    private static float TileStepY(int step) => (step / 250) % 4 is 0 or 3 ? -0.3f * Dt : 0.3f * Dt;

    /// <summary>
    /// The scene built from runtime objects and stepped through Physics2D.Simulate.
    /// </summary>
    private sealed class OurScene
    {
        private readonly List<Rigidbody2D> _tiles = new();

        public OurScene()
        {
            // Step calls Simulate itself, so each call advances the simulation by one Dt.
            Physics2D.AutoSimulation = false;
            // Balls pass through one another; BareScene gets the same effect from the CollidesWith
            // mask on its balls.
            Physics2D.IgnoreLayerCollision(BallLayer, BallLayer);
            var bouncy = new PhysicsMaterial2D(0f, 1f);
            // Centres lie half a thickness outside the field, so the inner faces stand at x = 0
            // and 9 and y = 0 and 16. The extra 0.2 of length closes the corners.
            Wall(new Vector2(-0.05f, 8f), new Vector2(0.1f, 16.2f), bouncy);
            Wall(new Vector2(9.05f, 8f), new Vector2(0.1f, 16.2f), bouncy);
            Wall(new Vector2(4.5f, -0.05f), new Vector2(9.2f, 0.1f), bouncy);
            Wall(new Vector2(4.5f, 16.05f), new Vector2(9.2f, 0.1f), bouncy);
            for (int i = 0; i < Columns; i++)
            {
                for (int j = 0; j < Rows; j++)
                {
                    var go = new GameObject($"tile{i}-{j}") { Layer = TileLayer };
                    go.Transform.Position = new Vector3(TileStart(i, j), 0f);
                    var rb = go.AddComponent<Rigidbody2D>();
                    rb.BodyType = RigidbodyType2D.Kinematic;
                    var box = go.AddComponent<BoxCollider2D>();
                    box.Size = new Vector2(0.9f, 0.9f);
                    box.SharedMaterial = bouncy;
                    _tiles.Add(rb);
                }
            }
            var rnd = new Random(1);
            for (int i = 0; i < Balls; i++)
            {
                var go = new GameObject($"ball{i}") { Layer = BallLayer };
                go.Transform.Position = new Vector3(BallStart(rnd, i, out var v), 0f);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.IsBullet = true;
                rb.FixedRotation = true;
                var c = go.AddComponent<CircleCollider2D>();
                c.Radius = 0.1f;
                c.SharedMaterial = bouncy;
                // Init looks up the Rigidbody2D on the same object, so that component has to be
                // added first.
                go.AddComponent<Keeper>().Init(this, v.Length());
                rb.Velocity = v;
            }
        }

        public long Hits { get; set; }

        /// <summary>
        /// The target is counted from the current position, so the tiles follow TileStepY's
        /// increments and no absolute path is stored.
        /// </summary>
        public void Step(int step)
        {
            float dy = TileStepY(step);
            for (int k = 0; k < _tiles.Count; k++)
            {
                var rb = _tiles[k];
                rb.MovePosition(rb.Position + new Vector2(0f, dy));
            }
            Physics2D.Simulate(Dt);
        }

        private static void Wall(Vector2 c, Vector2 size, PhysicsMaterial2D m)
        {
            var go = new GameObject("wall");
            go.Transform.Position = new Vector3(c, 0f);
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = size;
            box.SharedMaterial = m;
        }
    }

    /// <summary>The game's ball rule: after every contact the velocity keeps its direction and its speed.</summary>
    private sealed class Keeper : Behaviour
    {
        private OurScene _scene = null!;
        private Rigidbody2D _rb = null!;
        private float _speed;

        /// <summary>
        /// Must run before the first contact: OnCollisionEnter2D uses the scene, the body and the
        /// speed without checking them.
        /// </summary>
        public void Init(OurScene scene, float speed)
        {
            _scene = scene;
            _speed = speed;
            _rb = GetComponent<Rigidbody2D>()!;
        }

        /// <summary>
        /// Scales the velocity back to the stored speed: with speed 20, a velocity of (6, 8) has
        /// length 10 and becomes (12, 16). Below 1e-4 there is no usable direction and the division
        /// would blow up, so the velocity stays as it is, though the hit is still counted.
        /// </summary>
        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            _scene.Hits++;
            var v = _rb.Velocity;
            float l = v.Length();
            if (l > 1e-4f)
            {
                _rb.Velocity = v * (_speed / l);
            }
        }
    }

    /// <summary>
    /// The same scene on a bare World, with the tile motion and the speed rule done by hand around
    /// World.Step.
    /// </summary>
    private sealed class BareScene
    {
        private readonly World _world = new(AVec.Zero);
        private readonly List<Body> _tiles = new();
        /// <summary>
        /// Filled by OnBegin during a step and emptied at its end; keeping one list avoids a new
        /// one per step.
        /// </summary>
        private readonly List<Body> _hit = new(64);
        /// <summary>
        /// Start speed of every ball. Step indexes it without a check, which works because OnBegin
        /// adds only dynamic bodies and the balls are the only ones here.
        /// </summary>
        private readonly Dictionary<Body, float> _speeds = new();

        public BareScene()
        {
            _world.ContactManager.BeginContact = OnBegin;
            Wall(new AVec(-0.05f, 8f), 0.1f, 16.2f);
            Wall(new AVec(9.05f, 8f), 0.1f, 16.2f);
            Wall(new AVec(4.5f, -0.05f), 9.2f, 0.1f);
            Wall(new AVec(4.5f, 16.05f), 9.2f, 0.1f);
            for (int i = 0; i < Columns; i++)
            {
                for (int j = 0; j < Rows; j++)
                {
                    var p = TileStart(i, j);
                    var b = _world.CreateRectangle(0.9f, 0.9f, 1f, new AVec(p.X, p.Y), 0f, BodyType.Kinematic);
                    Surface(b.FixtureList[0], TileLayer);
                    b.AngularDamping = 0.05f;
                    _tiles.Add(b);
                }
            }
            var rnd = new Random(1);
            for (int i = 0; i < Balls; i++)
            {
                var p = BallStart(rnd, i, out var v);
                var b = _world.CreateCircle(0.1f, 1f, new AVec(p.X, p.Y), BodyType.Dynamic);
                b.IsBullet = true;
                b.FixedRotation = true;
                b.AngularDamping = 0.05f;
                b.LinearVelocity = new AVec(v.X, v.Y);
                Surface(b.FixtureList[0], BallLayer);
                // All categories except the balls' own bit, so balls meet tiles and walls but not
                // each other.
                b.FixtureList[0].CollidesWith = (Category)~(1 << BallLayer);
                _speeds[b] = v.Length();
            }
        }

        public long Hits { get; private set; }

        public void Step(int step)
        {
            float dy = TileStepY(step);
            for (int k = 0; k < _tiles.Count; k++)
            {
                // The velocity that covers dy in one step: 0.006 / 0.02 = 0.3 units per second, up
                // or down.
                _tiles[k].LinearVelocity = new AVec(0f, dy / Dt);
            }
            _world.Step(Dt);
            // Clears the velocity again, so a tile moves only by what the next call sets.
            for (int k = 0; k < _tiles.Count; k++)
            {
                _tiles[k].LinearVelocity = AVec.Zero;
            }
            // Runs after World.Step, once the engine has resolved the bounce, so the new direction
            // is kept and only the length corrected. A ball that began two contacts in one step is
            // listed twice; the second pass changes next to nothing, but both count as hits.
            for (int k = 0; k < _hit.Count; k++)
            {
                var b = _hit[k];
                var v = b.LinearVelocity;
                float l = v.Length();
                if (l > 1e-4f)
                {
                    b.LinearVelocity = v * (_speeds[b] / l);
                }
            }
            Hits += _hit.Count;
            _hit.Clear();
        }

        /// <summary>
        /// Called by the engine in the middle of a step, so it only notes the bodies and leaves
        /// velocities alone. Returning true keeps the contact enabled, without which the balls
        /// wouldn't bounce.
        /// </summary>
        private bool OnBegin(Contact c)
        {
            if (!c.FixtureA.IsSensor && !c.FixtureB.IsSensor)
            {
                if (c.FixtureA.Body.BodyType == BodyType.Dynamic)
                {
                    _hit.Add(c.FixtureA.Body);
                }
                if (c.FixtureB.Body.BodyType == BodyType.Dynamic)
                {
                    _hit.Add(c.FixtureB.Body);
                }
            }
            return true;
        }

        private void Wall(AVec c, float w, float h)
            => Surface(_world.CreateRectangle(w, h, 1f, c, 0f, BodyType.Static).FixtureList[0], 0);

        /// <summary>
        /// Sets full bounce, no friction and one category bit per layer: layer 9 becomes 1 &lt;&lt;
        /// 9. The mask starts out open to all categories; the ball loop narrows it afterwards, so
        /// that assignment has to follow this call.
        /// </summary>
        private static void Surface(Fixture f, int layer)
        {
            f.Restitution = 1f;
            f.Friction = 0f;
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)~0;
        }
    }
}
