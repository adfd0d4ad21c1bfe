namespace Zarnfall.Runtime.Hosting;

/// <summary>
/// The declared order of the runtime's systems within each stage of a frame. Input is read first; the
/// host's and the game's own systems (a scripted player, probes) come next, then tweens, drawing, UI,
/// physics and sound.
/// </summary>
public static class SystemOrder
{
    public const int Input = 0;

    /// <summary>Systems that declare no order: the host's and the game's.</summary>
    public const int Default = 100;

    public const int Tweens = 200;
    public const int Render = 300;
    public const int UI = 400;
    public const int Physics = 500;
    public const int Audio = 600;
}
