using Zarnfall.Content;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.UI;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Autoplay;

/// <summary>Finds the game's buttons by the names the scenes give them.</summary>
internal static class UiButtons
{
    /// <summary>The active button called <paramref name="name"/> under <paramref name="root"/>; <paramref name="scratch"/> is reused.</summary>
    public static UIButton? Find(GameObject? root, string name, List<UIButton> scratch)
    {
        scratch.Clear();
        root?.GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            if (scratch[i].GameObject.Name == name)
            {
                return scratch[i];
            }
        }
        return null;
    }

    /// <summary>A shown button of the menu scene called <paramref name="name"/>, or null outside the menu.</summary>
    public static UIButton? InMenu(string name, List<UIButton> scratch)
    {
        if (SceneLoader.ActiveSceneIndex != GameScenes.Menu)
        {
            return null;
        }
        RuntimeObject.FindObjectsByType(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            if (scratch[i].GameObject.Name == name)
            {
                return scratch[i];
            }
        }
        return null;
    }

    /// <summary>The first shown button called <paramref name="name"/> in any scene or screen; <paramref name="scratch"/> is reused.</summary>
    public static UIButton? Active(string name, List<UIButton> scratch)
    {
        scratch.Clear();
        RuntimeObject.FindObjectsByType(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            if (scratch[i].GameObject.Name == name)
            {
                return scratch[i];
            }
        }
        return null;
    }

    public static GameObject RootOf(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent is Transform parent)
        {
            t = parent;
        }
        return t.GameObject;
    }
}
