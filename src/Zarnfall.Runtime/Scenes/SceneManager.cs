using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;

namespace Zarnfall.Runtime.Scenes;

/// <summary>
/// Scenes registered by build index as builder functions. A load requested during a frame replaces
/// the current scene at the end of that frame: every object not kept alive is destroyed, then the
/// builder creates the new objects, all of which exist before any of them is awakened.
/// </summary>
public sealed class SceneManager
{
    private readonly RuntimeContext _ctx;
    private readonly Dictionary<int, (string Name, Action Build)> _scenes = new();
    private int? _pending;

    internal SceneManager(RuntimeContext ctx) => _ctx = ctx;

    /// <summary>Build index of the loaded scene; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName { get; private set; } = "";

    public int SceneCount => _scenes.Count;

    /// <summary>Raised after a scene has been built and awakened, with its build index.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, string name, Action build) => _scenes[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _scenes.ContainsKey(buildIndex);

    /// <summary>
    /// Asked before a requested load is scheduled, with the scene and the step that schedules it. A gate
    /// that returns true takes the load over and runs the step when it may go ahead (after an answer it
    /// waits for); false lets the load go ahead at once.
    /// </summary>
    public Func<int, Action, bool>? LoadGate { get; set; }

    /// <summary>Asks for <paramref name="buildIndex"/> to replace the current scene at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            Log.Error($"Scene {buildIndex} is not registered.");
            return;
        }
        if (LoadGate is { } gate && gate(buildIndex, () => _pending = buildIndex))
        {
            return;
        }
        _pending = buildIndex;
    }

    public bool HasPendingLoad => _pending.HasValue;

    /// <summary>Performs a pending load (end of frame), or a load right now when nothing runs yet.</summary>
    internal void PerformPendingLoad()
    {
        if (_pending is not int index)
        {
            return;
        }
        _pending = null;
        LoadNow(index);
    }

    public void LoadNow(int index)
    {
        var (name, build) = _scenes[index];
        _ctx.Objects.DestroySceneObjects();
        foreach (var s in _ctx.Systems)
        {
            try
            {
                s.SceneUnloaded();
            }
            catch (Exception e)
            {
                Log.Error($"{s.GetType().Name} failed on scene unload: {e}");
            }
        }
        ActiveSceneIndex = index;
        ActiveSceneName = name;
        _ctx.Clock.MarkSceneLoaded();
        _ctx.Objects.BeginBuild();
        try
        {
            build();
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{name}' failed to build: {e}");
        }
        finally
        {
            _ctx.Objects.EndBuild();
        }
        SceneLoaded?.Invoke(index);
    }
}
