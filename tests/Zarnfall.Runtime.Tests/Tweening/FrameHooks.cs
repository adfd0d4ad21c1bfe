using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Tests.Tweening;

/// <summary>Runs test code at chosen points of the frame (before and after the tween tick).</summary>
internal sealed class FrameHooks : Behaviour
{
    public Action? OnUpdate { get; set; }

    public Action? OnLateUpdate { get; set; }

    protected override void Update() => OnUpdate?.Invoke();

    protected override void LateUpdate() => OnLateUpdate?.Invoke();
}
