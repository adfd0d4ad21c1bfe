using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Menus;
using Zarnfall.Fx;
using Zarnfall.Play;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Autoplay;

/// <summary>
/// Watches the running game at the end of every frame and keeps the figures of an autoplay run: games
/// finished and their scores, tiles broken, balls in flight at the peak, how long each power-up ran.
/// It only reads the game.
/// </summary>
public sealed class PlayStats : IRuntimeSystem
{
    private readonly List<int> _scores = new();
    private readonly List<float> _lengths = new();
    private float _gameStart;
    // Room for a field's worth of tiles breaking at once: a record burst grows neither set mid-game.
    private HashSet<Tile> _breaking = new(128);
    private HashSet<Tile> _breakingBefore = new(128);
    private GamePlayManager? _game;
    private bool _overCounted;
    private bool _overShown;

    /// <summary>Final scores of the finished games, in order.</summary>
    public IReadOnlyList<int> Scores => _scores;

    /// <summary>Game seconds from the start of each finished game to its game-over panel, in order.</summary>
    public IReadOnlyList<float> GameLengths => _lengths;

    /// <summary>Most game seconds a ball spent out of the stock without touching a tile.</summary>
    public float LongestFlight { get; private set; }

    /// <summary>Games that reached the game-over panel.</summary>
    public int GamesFinished => _scores.Count;

    /// <summary>Games started (the game scene loaded).</summary>
    public int GamesStarted { get; private set; }

    /// <summary>Tiles that broke (merges take tiles away without breaking them).</summary>
    public long TilesBroken { get; private set; }

    /// <summary>Most balls out of the stock at once.</summary>
    public int PeakBallsInFlight { get; private set; }

    /// <summary>Balls out of the stock in the last frame.</summary>
    public int BallsInFlight { get; private set; }

    /// <summary>Booster uses and effects in this run's games.</summary>
    public BoosterStats Boosters { get; private set; } = new();

    /// <summary>What the shop sold in this run.</summary>
    public ShopStats Shop { get; } = new();

    /// <summary>Frames watched.</summary>
    public long Frames { get; private set; }

    /// <summary>Largest managed heap seen, sampled every 60th frame.</summary>
    public long PeakHeapBytes { get; private set; }

    /// <summary>Game seconds each power-up's screen effect was on.</summary>
    public double FreezeSeconds { get; private set; }
    public double PowerSeconds { get; private set; }
    public double UnlimitedSeconds { get; private set; }

    /// <summary>Awards collected and free shots fired, with the effects' running times.</summary>
    public AwardStats Awards
    {
        get
        {
            var t = AwardTally.Current;
            return new AwardStats(t.Collected(AwardType.Ball), t.Collected(AwardType.TimeFeeze), t.Collected(AwardType.MultiDamage),
                t.Collected(AwardType.UltiBalls), t.Collected(AwardType.Gem), FreezeSeconds, PowerSeconds, UnlimitedSeconds, t.FreeShots);
        }
    }

    /// <summary>The score of the game still running (0 when none runs or it has ended).</summary>
    public int RunningScore => _game is { IsAlive: true } && !_overCounted ? Util_GlobalValues.GetInt(GameManager.GV_SCORE) : 0;

    void IRuntimeSystem.EndOfFrame()
    {
        Frames++;
        Boosters = BoosterStats.Current;
        var sold = ShopStats.Current;
        Shop.Upgrades = sold.Upgrades;
        Shop.Boosters = sold.Boosters;
        Shop.Spent = sold.Spent;
        if (Frames % 60 == 1)
        {
            PeakHeapBytes = Math.Max(PeakHeapBytes, GC.GetTotalMemory(false));
        }
        var gpm = GamePlayManager.inst;
        if (gpm is null)
        {
            return;
        }
        if (!ReferenceEquals(gpm, _game))
        {
            _game = gpm;
            _overCounted = false;
            _overShown = false;
            _gameStart = Time.Elapsed;
            GamesStarted++;
        }
        bool over = gpm.IsGameOverShown;
        if (over && !_overShown && !_overCounted)
        {
            _overCounted = true;
            _scores.Add(gpm.score);
            _lengths.Add(Time.Elapsed - _gameStart);
        }
        else if (!over && _overShown && !gpm.HasEnded && gpm.IsAlive)
        {
            // Continued from the game-over panel: it plays on, and counts once it is over again, with its final score and length.
            _overCounted = false;
            _scores.RemoveAt(_scores.Count - 1);
            _lengths.RemoveAt(_lengths.Count - 1);
        }
        _overShown = over;
        CountBalls();
        CountBreaks();
        TimeEffects();
    }

    private void TimeEffects()
    {
        if (Util_VisualEffects.inst is not Util_VisualEffects fx)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (fx.IsRunning(Award.FreezeEffect))
        {
            FreezeSeconds += dt;
        }
        if (fx.IsRunning(Award.PowerEffect))
        {
            PowerSeconds += dt;
        }
        if (fx.IsRunning(Award.UnlimitedEffect))
        {
            UnlimitedSeconds += dt;
        }
    }

    void IRuntimeSystem.SceneUnloaded()
    {
        _breaking.Clear();
        _breakingBefore.Clear();
        BallsInFlight = 0;
    }

    private void CountBalls()
    {
        var stock = BallManager.inst;
        if (stock is null)
        {
            return;
        }
        // Stocked balls wait inactive under the stock; the ones in play are its active ball children.
        var t = stock.Transform;
        float now = Time.Elapsed;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (go.ActiveSelf && go.GetComponent<Ball>() is Ball ball)
            {
                n++;
                LongestFlight = MathF.Max(LongestFlight, now - ball.TileFreeSince);
            }
        }
        BallsInFlight = n;
        PeakBallsInFlight = Math.Max(PeakBallsInFlight, n);
    }

    private void CountBreaks()
    {
        var mover = TileManager.inst?.tileMover;
        if (mover is null)
        {
            return;
        }
        // A breaking tile stays on the breaking layer while it shrinks (several frames), so a tile
        // seen there now and not the frame before has just broken.
        (_breakingBefore, _breaking) = (_breaking, _breakingBefore);
        _breaking.Clear();
        for (int i = 0; i < mover.ChildCount; i++)
        {
            var go = mover.GetChild(i).GameObject;
            if (go.ActiveSelf && go.Layer == Tile.BreakingLayer && go.GetComponent<Tile>() is Tile tile && !tile.isAlive)
            {
                _breaking.Add(tile);
                if (!_breakingBefore.Contains(tile))
                {
                    TilesBroken++;
                }
            }
        }
    }
}
