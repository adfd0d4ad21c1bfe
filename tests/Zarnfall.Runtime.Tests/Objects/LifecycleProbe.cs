/*
 * Lets tests compare callback order across objects: probes given the same list append to it as
 * they are called, so list order is call order.
 */
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Tests.Objects;

/// <summary>Records every lifecycle callback into a shared journal as "name:Callback".</summary>
public sealed class LifecycleProbe : Behaviour
{
    public List<string>? Journal { get; set; }

    public string Label { get; set; } = "";

    public Action<LifecycleProbe>? OnAwake { get; set; }

    /// <summary>
    /// Label and Journal are read at the time of the call; a callback that comes before Journal is
    /// set leaves no entry.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Label}:{what}");

    protected override void Awake()
    {
        // Noted before the hook, so the entry exists even if the hook destroys the object.
        Note("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Note("Quit");
}
