using Zarnfall.Runtime.Events;

namespace Zarnfall.Fx;

/// <summary>A named list of callbacks of a <see cref="PortableEffect"/>.</summary>
public struct Effect
{
    public string name = "";

    /// <summary>Runs when the effect plays.</summary>
    public GameEvent onExecute = new();

    public Effect()
    {
    }
}
