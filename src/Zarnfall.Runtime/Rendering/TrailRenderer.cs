using System.Numerics;
using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// A fading ribbon behind a moving object (ball trails). Points older than <see cref="Time"/> seconds of
/// scaled game time drop off; width and colour run from the start values at the object to the end values
/// at the tail. <see cref="Clear"/> forgets the path (call it when the object jumps).
/// </summary>
public sealed class TrailRenderer : Renderer, IColorTarget
{
    private Vector2[] _positions = new Vector2[32];
    private double[] _times = new double[32];
    private int _first;
    private int _count;
    private double _now;

    /// <summary>Seconds a point stays on the trail (scaled time).</summary>
    public float Time { get; set; } = 0.25f;

    /// <summary>Width at the object, in world units.</summary>
    public float StartWidth { get; set; } = 0.2f;

    /// <summary>Width at the tail, in world units.</summary>
    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Sets the start colour and a fully transparent end colour of the same hue; reads the start colour.</summary>
    public Color Color
    {
        get => StartColor;
        set
        {
            StartColor = value;
            EndColor = value.WithAlpha(0);
        }
    }

    /// <summary>A new point is added once the object moved this far (world units) from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    /// <summary>False stops adding points; the existing ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points currently on the trail (not counting the object's own position).</summary>
    public int PointCount => _count;

    Objects.Object? IColorTarget.Owner => GameObject;

    internal override RenderKind Kind => RenderKind.Trail;

    internal override bool NeedsTick => true;

    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    internal override void OnRendererEnabled() => Clear();

    internal override void Tick(float deltaTime, double time)
    {
        _now = time;
        while (_count > 0 && time - _times[_first] > Time)
        {
            _first = (_first + 1) % _positions.Length;
            _count--;
        }
        if (!Emitting)
        {
            return;
        }
        var p = Head;
        if (_count == 0 || Vector2.DistanceSquared(Last, p) >= MinVertexDistance * MinVertexDistance)
        {
            Push(p, time);
        }
    }

    private Vector2 Head
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    private Vector2 Last => _positions[(_first + _count - 1) % _positions.Length];

    private void Push(Vector2 p, double time)
    {
        if (_count == _positions.Length)
        {
            Grow();
        }
        int i = (_first + _count) % _positions.Length;
        _positions[i] = p;
        _times[i] = time;
        _count++;
    }

    private void Grow()
    {
        var pos = new Vector2[_positions.Length * 2];
        var times = new double[_positions.Length * 2];
        for (int k = 0; k < _count; k++)
        {
            int i = (_first + k) % _positions.Length;
            pos[k] = _positions[i];
            times[k] = _times[i];
        }
        _positions = pos;
        _times = times;
        _first = 0;
    }

    internal override void Draw(Painter painter)
    {
        if (_count == 0 || Time <= 0)
        {
            return;
        }
        var mul = Material?.Multiplier ?? Color.White;
        var m = painter.WorldToWindow;
        float ppu = painter.PixelsPerUnit;
        var newer = m.Apply(Head);
        float newerAge = 0;
        // From the object back to the oldest point.
        for (int k = _count - 1; k >= 0; k--)
        {
            int i = (_first + k) % _positions.Length;
            var older = m.Apply(_positions[i]);
            float age = Math.Clamp((float)((_now - _times[i]) / Time), 0f, 1f);
            painter.Segment(newer, older, Lerp(StartWidth, EndWidth, newerAge) * ppu, Lerp(StartWidth, EndWidth, age) * ppu,
                Rgba32.From(Color.Lerp(StartColor, EndColor, newerAge) * mul), Rgba32.From(Color.Lerp(StartColor, EndColor, age) * mul));
            newer = older;
            newerAge = age;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
