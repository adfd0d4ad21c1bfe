using System.Diagnostics;
using System.Globalization;
using Zarnfall.Autoplay;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Replays;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Storage;

namespace Zarnfall;

/// <summary>
/// A start that finds the resume slot filled: first a session that only asks (the offer, or the one
/// message for a game that cannot come back, which is then set aside); the answer ends it. Continue
/// starts a session that restores the game and plays on; New game (or the message seen) a plain one.
/// A restore that does not reach the recorded game ends too, its file set aside, and the message follows.
/// </summary>
public static class ResumeSessions
{
    /// <summary>Game seconds a headless session gives the player to answer the prompt before it gives up.</summary>
    private const double AnswerSeconds = 60;

    /// <summary>What the first session asks, from what the slot holds; null when it is empty.</summary>
    public static ResumePrompt? PromptAtStart(ResumeSlot slot)
    {
        if (!slot.Exists)
        {
            return null;
        }
        if (slot.Load(out string? problem, out string? detail) is ReplayFile game)
        {
            return ResumePrompt.Offer(game, slot);
        }
        return SetAside(slot, problem!, detail!);
    }

    /// <summary>Sets the slot's file aside and returns the message that says so (logged once as the session shows it).</summary>
    public static ResumePrompt SetAside(ResumeSlot slot, string problem, string detail)
    {
        string? aside = slot.SetAside();
        return ResumePrompt.Notice(problem, aside,
            $"The interrupted game in '{slot.Path}' cannot be resumed ({detail}); {(aside is null ? "it stays where it is" : $"it is kept as '{aside}'")}.");
    }

    /// <summary>The setup of a session that only shows <paramref name="prompt"/>: it records nothing and keeps no game.</summary>
    public static GameSetup Asking(GameSetup setup, ResumePrompt prompt)
        => setup with { ResumePrompt = prompt, ReplayFolder = null, ResumeSlot = null };

    /// <summary>The setup of a session restoring <paramref name="game"/>: launched as its session was.</summary>
    public static GameSetup Restoring(GameSetup setup, ReplayFile game)
    {
        var watching = ReplayRun.WatchingSetup(game, setup.DataFolder, setup.CacheFolder);
        return setup with { Ads = watching.Ads, Theme = watching.Theme, StartMode = GameMode.Classic, ResumePrompt = null };
    }

    /// <summary>"score N at T game seconds": where a restored game stands.</summary>
    public static string ResumedLine(ReplayFile game)
        => string.Create(CultureInfo.InvariantCulture, $"score {game.Score} at {game.GameSeconds:F1} game seconds");

    /// <summary>
    /// The headless autoplay on a data folder: the prompt (answered by the player: Continue with
    /// <paramref name="continues"/>, else New game), then the restore and <paramref name="minutes"/> more,
    /// or a plain run. <paramref name="newSetup"/> gives each session fresh services, as a new start would;
    /// <paramref name="restored"/> sees a run that brought its game back, once it has played on, before it closes.
    /// </summary>
    public static SimulationSummary Autoplay(Func<GameSetup> newSetup, int seed, double minutes, RuntimeOptions options, bool continues,
        Action<SimulationRun>? restored, params ILogSink[] logSinks)
    {
        var setup = newSetup();
        var prompt = setup.ResumeSlot is ResumeSlot slot ? PromptAtStart(slot) : null;
        while (prompt is not null)
        {
            var answer = Ask(Asking(setup, prompt), seed, options, continues, logSinks);
            Retire(setup);
            setup = newSetup();
            if (options.QuitSignal.IsCancellationRequested)
            {
                // Stopped while asking: nothing was played, the slot keeps the game.
                return Simulation.Run(setup, seed, 0, options, logSinks);
            }
            if (answer != ResumeAnswer.Continue)
            {
                // New game, the message seen, or no answer at all (the slot then keeps its game).
                break;
            }
            var game = prompt.Game!;
            var sw = Stopwatch.StartNew();
            var run = new SimulationRun(Restoring(setup, game), game, options, SimulationRun.DefaultFrameLength, logSinks);
            try
            {
                if (run.FinishRestore())
                {
                    run.StepFrames(run.FramesFor(minutes));
                    sw.Stop();
                    restored?.Invoke(run);
                    (setup.GamesServices as LocalGamesServices)?.Flush();
                    return SimulationSummary.Of(run, sw.Elapsed.TotalSeconds) with { Resumed = ResumedLine(game) };
                }
                if (options.QuitSignal.IsCancellationRequested)
                {
                    return SimulationSummary.Of(run, sw.Elapsed.TotalSeconds);
                }
            }
            finally
            {
                run.Dispose();
            }
            prompt = SetAside(setup.ResumeSlot!, ResumeSlot.Diverged, run.Restore!.Failure!);
            Retire(setup);
            setup = newSetup();
        }
        return Simulation.Run(setup, seed, minutes, options, logSinks);
    }

    private static ResumeAnswer Ask(GameSetup setup, int seed, RuntimeOptions options, bool continues, ILogSink[] logSinks)
    {
        using var run = new SimulationRun(setup, seed, options with { Preferences = Copy(options.Preferences) }, SimulationRun.DefaultFrameLength, logSinks);
        run.Player.ContinuesOffers = continues;
        long limit = run.FramesFor(AnswerSeconds / 60.0);
        for (long i = 0; i < limit && setup.ResumePrompt!.Answer == ResumeAnswer.None && !run.Host.Context.QuitRequested; i++)
        {
            run.Host.StepFrame();
        }
        return setup.ResumePrompt!.Answer;
    }

    /// <summary>An in-memory copy of <paramref name="store"/>: a session that only asks leaves the save as it was.</summary>
    public static MemoryPreferences? Copy(IPreferences? store)
    {
        if (store is not MemoryPreferences m)
        {
            return null;
        }
        var copy = new MemoryPreferences();
        foreach (var (key, v) in m.Snapshot())
        {
            switch (v.Kind)
            {
                case PreferenceKind.Int: copy.SetInt(key, v.Int); break;
                case PreferenceKind.Float: copy.SetFloat(key, v.Float); break;
                default: copy.SetString(key, v.String ?? ""); break;
            }
        }
        return copy;
    }

    /// <summary>Lets a finished session's services go (the analytics writer writes what it holds).</summary>
    public static void Retire(GameSetup setup) => (setup.Analytics as IDisposable)?.Dispose();
}
