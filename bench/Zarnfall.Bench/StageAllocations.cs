using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Bench;

/// <summary>
/// Managed bytes per stage of the frame. Added last, each of its stage calls comes after every other
/// system's call of that stage, so the spans between them are: the fixed steps (FixedUpdates and
/// physics), pointer dispatch, Update with timed calls, routines and tweens, LateUpdate with drawing,
/// the end of the frame (end-of-frame routines, the autoplay player and its statistics), and what lies
/// between two frames (destroy queue, scene load, clocks, input poll). With its marker plugged in
/// before physics, the fixed steps split into the FixedUpdates and the physics step.
/// </summary>
internal sealed class StageAllocations : IRuntimeSystem
{
    public static readonly string[] Names =
    {
        "fixed steps: physics step and contact callbacks",
        "pointer dispatch",
        "Update, timed calls, routines, tweens",
        "LateUpdate, drawing",
        "end of frame (routines, autoplay, statistics)",
        "between frames (destroys, input poll)",
        "fixed steps: FixedUpdate",
    };

    private readonly long[] _bytes = new long[Names.Length];
    private long _mark;

    public bool Running { get; set; }

    /// <summary>After every other system, so each stage's bytes end with that stage.</summary>
    public int Order => int.MaxValue;

    /// <summary>
    /// A marker for the start of physics: plug it in before the physics system exists (before the first
    /// scene with bodies), so its fixed step runs between the FixedUpdates and the physics step.
    /// </summary>
    public IRuntimeSystem BeforePhysics() => new Marker(this);

    public IReadOnlyList<long> Bytes => _bytes;

    void IRuntimeSystem.BeginFrame() => Note(5);

    void IRuntimeSystem.FixedStep(float dt) => Note(0);

    void IRuntimeSystem.PreUpdate() => Note(1);

    void IRuntimeSystem.PostUpdate() => Note(2);

    void IRuntimeSystem.Render() => Note(3);

    void IRuntimeSystem.EndOfFrame() => Note(4);

    private sealed class Marker : IRuntimeSystem
    {
        private readonly StageAllocations _owner;

        public Marker(StageAllocations owner) => _owner = owner;

        public int Order => SystemOrder.Physics - 1;

        void IRuntimeSystem.FixedStep(float dt) => _owner.Note(6);
    }

    private void Note(int stage)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (Running)
        {
            _bytes[stage] += now - _mark;
        }
        _mark = now;
    }
}
