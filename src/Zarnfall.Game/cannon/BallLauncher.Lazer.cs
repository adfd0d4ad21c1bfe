using System.Numerics;
using System.Runtime.InteropServices;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Cannon;

/// <summary>The laser: a beam along the aim path that stops at the first live tile in view and strikes it at a fixed interval.</summary>
public sealed partial class BallLauncher
{
    /// <summary>Live tiles only: the beam looks at nothing else.</summary>
    public const int LazerLayerMask = 1 << Tile.LiveLayer;

    /// <summary>Reach of each segment's ray, whatever the segment's length.</summary>
    public const float LazerRayLength = 12f;

    /// <summary>True while the beam ends on a tile (its last point is the hit point).</summary>
    public bool LazerHitsTile { get; private set; }

    /// <summary>Raised with the struck tile's world position on every strike (the beam's spark).</summary>
    public event Action<Vector3>? LazerStruck;

    /// <summary>Switches the laser on (the beam replaces the aim line) or off.</summary>
    public void ActivateLazer(bool state)
    {
        lazerTimer = 0f;
        isUsingLazer = state;
        if (state)
        {
            LazerUpdate();
        }
        else
        {
            LazerHitsTile = false;
        }
        if (aimLineRend is not null)
        {
            aimLineRend.Enabled = !state;
        }
        if (lazerLineRend is not null)
        {
            lazerLineRend.Enabled = state;
        }
    }

    /// <summary>Damage of one strike on a tile that started with <paramref name="initialHealth"/>.</summary>
    public int LazerStrikeDamage(int initialHealth)
        => (int)MathF.Round(MathF.Max(minLazerDamage, initialHealth * lazerDamage + 0.5f), MidpointRounding.ToEven);

    private void LazerUpdate()
    {
        lazerTimer += Time.DeltaTime;
        var o = aimLineRend is not null ? aimLineRend.Transform.Position : Transform.Position;
        lazerPoints.Clear();
        lazerPoints.Add(o);
        LazerHitsTile = false;
        for (int i = 1; i <= aimLineLength && i < aimPoints.Length; i++)
        {
            var from = o + aimPoints[i - 1];
            var to = o + aimPoints[i];
            var dir = new Vector2(to.X - from.X, to.Y - from.Y);
            var hit = Physics2D.Raycast(new Vector2(from.X, from.Y), dir, LazerRayLength, LazerLayerMask);
            var hitGo = hit.Rigidbody is { } body ? body.GameObject : hit.GameObject;
            if (hitGo is not null && hitGo.Transform.Position.Y < lazerVisibleTop)
            {
                lazerPoints.Add(new Vector3(hit.Point.X, hit.Point.Y, 0f));
                LazerHitsTile = true;
                if (lazerTimer >= lazerHitDelta && hitGo.TryGetComponent(out Tile tile))
                {
                    tile.OnHit(LazerStrikeDamage(tile.initialHealth), DamageType.Hit);
                    lazerTimer = 0f;
                    BoosterStats.Current.LaserStrikes++;
                    LazerStruck?.Invoke(hitGo.Transform.Position);
                }
                break;
            }
            lazerPoints.Add(to);
        }
        if (lazerLineRend is not null)
        {
            lazerLineRend.PositionCount = lazerPoints.Count;
            lazerLineRend.SetPositions(CollectionsMarshal.AsSpan(lazerPoints));
        }
    }
}
