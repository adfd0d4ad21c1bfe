using Zarnfall.Runtime.Hosting;

namespace Zarnfall.Menus;

/// <summary>Closes open message boxes when a scene goes, before the next one is built (see <see cref="MessageBox"/>).</summary>
internal sealed class MessageBoxSceneWatch : IRuntimeSystem
{
    private readonly List<MessageBox> _boxes = new(1);

    public static void Watch(RuntimeContext ctx, MessageBox box)
    {
        var watch = ctx.GetOrAddSystem(static _ => new MessageBoxSceneWatch());
        if (!watch._boxes.Contains(box))
        {
            watch._boxes.Add(box);
        }
    }

    void IRuntimeSystem.SceneUnloaded()
    {
        _boxes.RemoveAll(static b => !b.IsAlive);
        foreach (var box in _boxes.ToArray())
        {
            box.CloseForSceneChange();
        }
    }
}
