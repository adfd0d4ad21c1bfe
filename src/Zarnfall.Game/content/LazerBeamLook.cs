using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Content;

/// <summary>
/// Dresses the laser's line as a beam: wide soft glows along the same points under the bright core, a
/// flickering spark where the beam meets a tile and a burst of sparks on every strike.
/// </summary>
public sealed class LazerBeamLook : Behaviour
{
    public BallLauncher? launcher;
    public LineRenderer[] glows = Array.Empty<LineRenderer>();
    public SpriteRenderer? spark;
    public ParticleBurst? strikeBurst;

    private float[] _glowWidths = Array.Empty<float>();
    private Vector3[] _points = new Vector3[8];

    protected override void Start()
    {
        _glowWidths = new float[glows.Length];
        for (int i = 0; i < glows.Length; i++)
        {
            _glowWidths[i] = glows[i].StartWidth;
        }
        if (launcher is not null)
        {
            launcher.LazerStruck += OnStruck;
            // As many points as the beam can have, for the copy and the glows, before its first use.
            int most = Math.Max(launcher.aimPoints.Length, launcher.aimLineLength + 1) + 1;
            if (_points.Length < most)
            {
                _points = new Vector3[most];
            }
            foreach (var g in glows)
            {
                g.Reserve(most);
            }
        }
        strikeBurst?.Prepare();
        Show(false);
    }

    protected override void OnDestroy()
    {
        if (launcher is not null)
        {
            launcher.LazerStruck -= OnStruck;
        }
    }

    protected override void LateUpdate()
    {
        var core = launcher?.lazerLineRend;
        bool on = launcher is { isUsingLazer: true } && core is not null;
        Show(on);
        if (!on)
        {
            return;
        }
        int n = core!.PositionCount;
        if (_points.Length < n)
        {
            _points = new Vector3[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            _points[i] = core.GetPosition(i);
        }
        // A slight shimmer keeps the beam alive even while it holds still.
        float shimmer = 1f + 0.12f * MathF.Sin(Time.Elapsed * 40f);
        for (int i = 0; i < glows.Length; i++)
        {
            glows[i].PositionCount = n;
            glows[i].SetPositions(_points.AsSpan(0, n));
            glows[i].Width = _glowWidths[i] * shimmer;
        }
        if (spark is not null)
        {
            bool hit = launcher!.LazerHitsTile && n > 1;
            spark.Enabled = hit;
            if (hit)
            {
                spark.Transform.Position = _points[n - 1];
                float s = 0.75f + 0.2f * MathF.Sin(Time.Elapsed * 55f);
                spark.Transform.LocalScale = new Vector3(s, s, 1f);
            }
        }
    }

    private void OnStruck(Vector3 at)
    {
        if (strikeBurst is null || launcher is null || launcher.lazerLineRend is not { } core || core.PositionCount < 1)
        {
            return;
        }
        strikeBurst.Transform.Position = core.GetPosition(core.PositionCount - 1);
        strikeBurst.Play();
    }

    private void Show(bool on)
    {
        foreach (var g in glows)
        {
            if (g.Enabled != on)
            {
                g.Enabled = on;
            }
        }
        if (!on && spark is not null && spark.Enabled)
        {
            spark.Enabled = false;
        }
    }
}
