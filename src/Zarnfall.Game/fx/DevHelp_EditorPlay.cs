using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Scenes;

namespace Zarnfall.Fx;

/// <summary>
/// Makes a run that starts in any scene begin at <see cref="startSceneIndex"/>: the first copy survives
/// scene loads and, when another scene is active, loads that one; later copies remove themselves.
/// </summary>
public sealed class DevHelp_EditorPlay : Behaviour
{
    public int startSceneIndex;

    public static DevHelp_EditorPlay? inst
    {
        get => Live<DevHelp_EditorPlay>.Value;
        private set => Live<DevHelp_EditorPlay>.Value = value;
    }

    protected override void Awake()
    {
        if (inst is not null)
        {
            Destroy(GameObject);
            return;
        }
        inst = this;
        KeepAlive(GameObject);
        if (SceneLoader.ActiveSceneIndex != startSceneIndex)
        {
            SceneLoader.LoadScene(startSceneIndex);
        }
    }
}
