namespace Zarnfall.Replays;

/// <summary>
/// How many recorded frames each picture of a watched replay plays: the lead-in to the game's first
/// frame at full pace, then the chosen speed (the frames' own lengths against real time), nothing while
/// paused but a single asked-for frame, or, "to the end", a batch per picture. Speed only changes how many
/// frames a picture shows: every recorded frame is played once, in order, with its recorded length.
/// </summary>
public sealed class ReplayPacer(ReplayRun run)
{
    /// <summary>Speeds on offer; the last, "to the end", runs as fast as pictures can be drawn.</summary>
    public static readonly double[] Speeds = { 0.5, 1, 2, 4, 8, double.PositiveInfinity };

    /// <summary>Frames a picture plays "to the end".</summary>
    public const int EndBatch = 16;

    private int _speed = 1;
    private double _budget;
    private bool _stepOnce;

    /// <summary>Index into <see cref="Speeds"/> (1 = 1x).</summary>
    public int Speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, 0, Speeds.Length - 1);
    }

    public bool Paused { get; set; }

    /// <summary>Pauses and plays one frame with the next picture.</summary>
    public void StepOnce()
    {
        Paused = true;
        _stepOnce = true;
    }

    /// <summary>Puts the lengths of the frames the next picture plays into <paramref name="batch"/>, after <paramref name="realSeconds"/> of real time; their count.</summary>
    public int Plan(double realSeconds, Span<double> batch)
    {
        if (run.Finished)
        {
            return 0;
        }
        var file = run.File;
        bool leadIn = run.FramesPlayed < file.GameStartFrame;
        if (leadIn)
        {
            return Take(batch, Math.Min(batch.Length, file.GameStartFrame - run.FramesPlayed));
        }
        if (Paused)
        {
            bool once = _stepOnce;
            _stepOnce = false;
            return once ? Take(batch, 1) : 0;
        }
        double speed = Speeds[_speed];
        if (double.IsPositiveInfinity(speed))
        {
            return Take(batch, EndBatch);
        }
        _budget = Math.Min(_budget + realSeconds * speed, 1.0);
        int n = 0;
        while (n < batch.Length && run.FramesPlayed + n < file.FrameCount && _budget >= file.Frames[run.FramesPlayed + n].Step)
        {
            _budget -= file.Frames[run.FramesPlayed + n].Step;
            batch[n] = file.Frames[run.FramesPlayed + n].Step;
            n++;
        }
        return n;
    }

    private int Take(Span<double> batch, int count)
    {
        var file = run.File;
        int n = 0;
        while (n < count && n < batch.Length && run.FramesPlayed + n < file.FrameCount)
        {
            batch[n] = file.Frames[run.FramesPlayed + n].Step;
            n++;
        }
        return n;
    }
}
