using System.Numerics;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Fx;

/// <summary>Each time it is enabled, moves its object to another object's position plus an offset (it does not follow).</summary>
public sealed class CopyPosition : Behaviour
{
    public Transform? targetPlacement;
    public Vector3 offset;

    protected override void OnEnable()
    {
        if (targetPlacement is not null && targetPlacement.IsAlive)
        {
            Transform.Position = targetPlacement.Position + offset;
        }
    }
}
