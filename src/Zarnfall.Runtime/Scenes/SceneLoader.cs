/*
 * Forwards static calls to the scene manager of the current RuntimeContext.
 */
using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Runtime.Scenes;

/// <summary>Scene facade for game code.</summary>
public static class SceneLoader
{
    /// <summary>
    /// Only schedules the load; an unregistered index is logged and ignored.
    /// </summary>
    public static void LoadScene(int buildIndex) => RuntimeContext.Current.Scenes.LoadScene(buildIndex);

    public static int ActiveSceneIndex => RuntimeContext.Current.Scenes.ActiveSceneIndex;
}
