using Zarnfall.Play;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Cannon;

/// <summary>Marks a ball that a booster or a special award handed over, so a game's end can take it away.</summary>
public sealed class BoosterBall : Component
{
    public BoosterType kind;
}
