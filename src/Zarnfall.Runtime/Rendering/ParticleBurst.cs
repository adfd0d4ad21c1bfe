using System.Numerics;
using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// A one-shot explosion: <see cref="Count"/> particles fly out from the object's position, slow down,
/// fall, shrink and fade. Plays when enabled (unless <see cref="PlayOnEnable"/> is off) and, when
/// <see cref="DestroyWhenDone"/> is on, removes its object once the last particle has died.
/// </summary>
public sealed class ParticleBurst : Renderer, IColorTarget
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private uint _rng;
    private bool _pending;

    public int Count { get; set; } = 24;

    /// <summary>Colour at birth; particles fade to transparent.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Starting speed range, world units per second.</summary>
    public float SpeedMin { get; set; } = 1.5f;

    public float SpeedMax { get; set; } = 5f;

    /// <summary>Lifetime range in seconds of scaled time.</summary>
    public float LifetimeMin { get; set; } = 0.35f;

    public float LifetimeMax { get; set; } = 0.8f;

    /// <summary>Starting size range, world units.</summary>
    public float SizeMin { get; set; } = 0.08f;

    public float SizeMax { get; set; } = 0.2f;

    /// <summary>Vertical acceleration, world units per second squared (negative falls).</summary>
    public float Gravity { get; set; } = -6f;

    /// <summary>Fraction of speed lost per second (0 keeps the speed).</summary>
    public float Drag { get; set; } = 2f;

    /// <summary>Direction of the burst's centre, degrees counter-clockwise from +x.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the cone particles fly in, degrees; 360 is all around.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Particle image; the circle by default.</summary>
    public Sprite? Sprite { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public bool DestroyWhenDone { get; set; } = true;

    public bool IsPlaying => _alive > 0 || _pending;

    Objects.Object? IColorTarget.Owner => GameObject;

    internal override RenderKind Kind => RenderKind.Particles;

    internal override bool NeedsTick => true;

    /// <summary>Starts a new burst at the object's current position (replacing one still running).</summary>
    public void Play()
    {
        _pending = false;
        int n = Math.Max(0, Count);
        if (_particles.Length < n)
        {
            _particles = new Particle[n];
        }
        if (_rng == 0)
        {
            _rng = RenderSystem.Of(GameObject.Context).NextSeed();
        }
        var origin = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            float angle = (Direction + (Next() - 0.5f) * Spread) * MathF.PI / 180f;
            float speed = Range(SpeedMin, SpeedMax);
            _particles[i] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = MathF.Max(0.01f, Range(LifetimeMin, LifetimeMax)),
                Size = Range(SizeMin, SizeMax),
            };
        }
        _alive = n;
        if (n == 0 && DestroyWhenDone)
        {
            Objects.Object.Destroy(GameObject);
        }
    }

    /// <summary>
    /// Makes the particle buffer now and cancels the play on enable: a burst kept to be played again
    /// later then plays without allocating.
    /// </summary>
    public void Prepare()
    {
        _pending = false;
        int n = Math.Max(0, Count);
        if (_particles.Length < n)
        {
            _particles = new Particle[n];
        }
    }

    // The burst starts at the first frame drawn after enabling, so settings and position made right after
    // creating the object count.
    internal override void OnRendererEnabled() => _pending = PlayOnEnable;

    internal override void Tick(float deltaTime, double time)
    {
        if (_pending)
        {
            Play();
            return;
        }
        if (_alive == 0)
        {
            return;
        }
        float keep = MathF.Max(0f, 1f - Drag * deltaTime);
        int alive = 0;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (p.Age >= p.Life)
            {
                continue;
            }
            p.Age += deltaTime;
            p.Velocity = p.Velocity * keep + new Vector2(0, Gravity * deltaTime);
            p.Position += p.Velocity * deltaTime;
            if (p.Age < p.Life)
            {
                alive++;
            }
        }
        _alive = alive;
        if (alive == 0 && DestroyWhenDone)
        {
            Objects.Object.Destroy(GameObject);
        }
    }

    internal override void Draw(Painter painter)
    {
        if (_alive == 0)
        {
            return;
        }
        var sprite = Sprite ?? SpriteAtlas.Disc;
        var baseColor = Material is null ? Color : Color * Material.Multiplier;
        var m = painter.WorldToWindow;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (p.Age >= p.Life)
            {
                continue;
            }
            float t = p.Age / p.Life;
            float half = p.Size * (1f - t * 0.7f) * 0.5f;
            var c = Rgba32.From(baseColor.WithAlpha(baseColor.A * (1f - t * t)));
            painter.Sprite(sprite, m, p.Position.X - half, p.Position.Y - half, p.Position.X + half, p.Position.Y + half, c);
        }
    }

    private float Range(float a, float b) => a + (b - a) * Next();

    // xorshift32: cheap, allocation-free and separate from the game's random stream.
    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }
}
