using System.Collections;
using Zarnfall.Content;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Menus;

/// <summary>Waits one physics step, by when every global value is loaded, then loads the menu.</summary>
public sealed class Screen_Preloader : Behaviour
{
    protected override void Start() => StartRoutine(LoadMenu());

    private static IEnumerator LoadMenu()
    {
        yield return WaitForFixedStep.Instance;
        SceneLoader.LoadScene(GameScenes.Menu);
    }
}
