using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Content;

/// <summary>Slowly drifts the backdrop's shapes and wraps them around the visible height.</summary>
public sealed class BackdropDrift : Behaviour
{
    /// <summary>Units per second, positive upwards.</summary>
    public float speed = 0.15f;

    /// <summary>Degrees per second each shape turns.</summary>
    public float spin;

    /// <summary>Shapes leaving beyond this height re-enter on the other side.</summary>
    public float halfHeight = 8.5f;

    private Transform[] _shapes = Array.Empty<Transform>();

    protected override void Start()
    {
        _shapes = new Transform[Transform.ChildCount];
        for (int i = 0; i < _shapes.Length; i++)
        {
            _shapes[i] = Transform.GetChild(i);
        }
    }

    protected override void Update()
    {
        if (PlayerSettings.ReduceFlashes)
        {
            return;
        }
        float dt = Time.DeltaTime;
        for (int i = 0; i < _shapes.Length; i++)
        {
            var t = _shapes[i];
            var p = t.LocalPosition;
            // Each shape keeps its own pace so they never move as one sheet.
            float y = p.Y + speed * dt * (0.6f + 0.1f * (i % 5));
            if (y > halfHeight)
            {
                y -= 2 * halfHeight;
            }
            else if (y < -halfHeight)
            {
                y += 2 * halfHeight;
            }
            t.LocalPosition = new Vector3(p.X, y, p.Z);
            if (spin != 0f)
            {
                t.Rotate(new Vector3(0f, 0f, spin * dt));
            }
        }
    }
}
