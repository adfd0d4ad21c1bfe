/*
 * Checks the callback mask computed for a behaviour type by comparing its text with an expected
 * list. Small class hierarchies supply the cases: some override callbacks across several levels,
 * while others only reuse the names. The theory hands the cache a type and creates no instance, so
 * the empty method bodies do not matter.
 */
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Runtime.Tests.Objects;

public class CallbackMaskTests
{
    private sealed class Plain : Behaviour
    {
    }

    private class Mover : Behaviour
    {
        protected override void Update() { }

        protected override void OnTriggerEnter2D(Collider2D other) { }
    }

    private class FasterMover : Mover
    {
        protected override void Update() { }

        protected override void LateUpdate() { }
    }

    private sealed class PointerMover : FasterMover
    {
        protected sealed override void OnPointerDown(PointerEventData e) { }

        protected override void OnApplicationQuit() { }
    }

    /// <summary>Same names, but not the behaviour's callbacks: a hiding method, a new virtual slot, an overload.</summary>
    private class LookAlike : Behaviour
    {
        public new void Update() { }

        public new virtual void FixedUpdate() { }

        public void Start(int delay) => _ = delay;

        public void OnCollisionEnter2D() { }
    }

    /// <summary>
    /// This overrides the new slot that LookAlike declares, not the one in Behaviour, so the
    /// expected mask stays None.
    /// </summary>
    private sealed class LookAlikeChild : LookAlike
    {
        public override void FixedUpdate() { }
    }

    /// <summary>
    /// Inherited overrides count and repeated ones appear once: FasterMover gets TriggerEnter from
    /// Mover and lists Update a single time.
    /// </summary>
    public static TheoryData<Type, string> Cases => new()
    {
        { typeof(Plain), "None" },
        { typeof(Mover), "Update, TriggerEnter" },
        { typeof(FasterMover), "Update, LateUpdate, TriggerEnter" },
        { typeof(PointerMover), "Update, LateUpdate, TriggerEnter, PointerDown, AppQuit" },
        { typeof(LookAlike), "None" },
        { typeof(LookAlikeChild), "None" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_behaviour_type_is_called_back_for_exactly_the_callbacks_it_or_a_base_overrides(Type type, string callbacks)
        => Assert.Equal(callbacks, CallbackMaskCache.For(type).ToString());
}
