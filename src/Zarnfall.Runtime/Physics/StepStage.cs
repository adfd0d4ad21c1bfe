namespace Zarnfall.Runtime.Physics;

/// <summary>The stages of one physics step, in order, as the benchmarks time them.</summary>
internal static class StepStage
{
    public const int Prepare = 0;
    public const int ScanDynamic = 1;
    public const int Sweeps = 2;
    public const int Engine = 3;
    public const int Finish = 4;
    public const int ScanStatic = 5;
    public const int Deliver = 6;
    public const int Count = 7;

    public static readonly string[] Names =
    {
        "transforms to bodies, move targets", "trigger scan (dynamic)", "which balls to sweep",
        "engine World.Step",
        "bodies to transforms, bounces", "trigger scan (others)", "contact delivery",
    };
}
