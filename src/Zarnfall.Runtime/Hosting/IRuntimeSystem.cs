namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// A runtime subsystem (physics, tweens, input, drawing, audio) plugged into the frame loop.
/// Each stage is optional. Systems run in their declared <see cref="Order"/> (see <see cref="SystemOrder"/>),
/// those of equal order in the order they were added, so a headless and a windowed run (which create
/// the systems at different moments) run them alike.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>Where the system runs in every stage; lower first.</summary>
    int Order => SystemOrder.Default;

    /// <summary>Right after the clocks advance: poll devices, drain queues.</summary>
    void BeginFrame() { }

    /// <summary>Inside each fixed step, after every FixedUpdate (physics steps and reports contacts here).</summary>
    void FixedStep(float dt) { }

    /// <summary>After the fixed steps and before Update (pointer dispatch: UI first, then colliders).</summary>
    void PreUpdate() { }

    /// <summary>After Update, timed calls and routines; before LateUpdate (tweens).</summary>
    void PostUpdate() { }

    /// <summary>After LateUpdate: draw the frame.</summary>
    void Render() { }

    /// <summary>After end-of-frame routines (screen capture).</summary>
    void EndOfFrame() { }

    /// <summary>After the old scene's objects are destroyed and before the new scene is built.</summary>
    void SceneUnloaded() { }

    /// <summary>When the context shuts down.</summary>
    void Shutdown() { }
}
