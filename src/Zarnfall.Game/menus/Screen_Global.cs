using Zarnfall.Core;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Menus;

/// <summary>
/// The run-long holder of the screens every scene shares: for now the game's one message box. Lives
/// across scene loads and refuses a second copy.
/// </summary>
public sealed class Screen_Global : Behaviour
{
    /// <summary>The message box every part of the game shows its messages through.</summary>
    public MessageBox? messageBox;

    public static Screen_Global? inst
    {
        get => Live<Screen_Global>.Value;
        private set => Live<Screen_Global>.Value = value;
    }

    protected override void Awake()
    {
        if (inst is not null && inst != this)
        {
            Destroy(GameObject);
            return;
        }
        inst = this;
        KeepAlive(GameObject);
    }
}
