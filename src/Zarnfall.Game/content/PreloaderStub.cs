/*
 * Leaves its scene for the menu through a routine begun in Start.
 */
using System.Collections;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Content;

/// <summary>Waits one physics step, then loads the menu.</summary>
public sealed class PreloaderStub : Behaviour
{
    protected override void Start() => StartRoutine(LoadMenu());

    private static IEnumerator LoadMenu()
    {
        // Without this yield, the load would run in the routine's first step.
        yield return WaitForFixedStep.Instance;
        SceneLoader.LoadScene(GameScenes.Menu);
    }
}
