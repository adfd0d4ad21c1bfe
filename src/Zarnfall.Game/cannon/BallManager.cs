using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Cannon;

/// <summary>
/// The ball stock: creates the permanent balls at the start of a game, queues returning balls at its
/// intake, hands them to the cannon, caps the number of ball objects (the surplus becomes extra damage)
/// and publishes the ball count.
/// </summary>
public sealed class BallManager : Behaviour
{
    /// <summary>Most permanent ball objects that may exist at once.</summary>
    public int maxBallLimit = 50;

    /// <summary>Permanent balls counted in <see cref="totalBalls"/> but not created as objects.</summary>
    public int extraBalls;

    /// <summary>Surplus damage points still to hand out, one per ball handed to the cannon.</summary>
    public int extraDamage;

    public GamePlayManager? gpManager;

    public ObjectTemplate? ballTemplate;

    /// <summary>The material shared by all balls.</summary>
    public Material? ballMat;

    public Color ballBaseColor = Color.White;

    public Color ballPowerColor = Color.White;

    /// <summary>The player's ball count: permanent balls owned, as objects or as surplus.</summary>
    public int totalBalls = 10;

    public TextLabel? ballCounter;

    /// <summary>Stocked balls waiting to be fired, first in first out.</summary>
    public List<Ball> passiveBall = new();

    public BallLauncher? bLauncher;

    /// <summary>Balls that come and go during play, kept and handed out again.</summary>
    public readonly BallShelf shelf = new();

    /// <summary>Idle balls built when the game starts: about as many of each kind as play has out at once.</summary>
    public (ObjectTemplate Template, int Count)[] preparedBalls = Array.Empty<(ObjectTemplate, int)>();

    public static BallManager? inst
    {
        get => Live<BallManager>.Value;
        private set => Live<BallManager>.Value = value;
    }

    protected override void Awake() => inst = this;

    protected override void Start()
    {
        totalBalls = Util_GlobalValues.GetInt(GameManager.GV_UPGRADE_BALLCOUNT_AMT, totalBalls);
        gpManager = GamePlayManager.inst;
        var theme = ThemeManager.inst?.GetCurrentTheme() ?? new Theme();
        ballBaseColor = theme.col_ballN;
        ballPowerColor = theme.col_ballP;
        // The ball colour lives in "_Color" alone: the power-up award swaps that same property and back,
        // so the balls return exactly to the theme's colour ("_Tint" would multiply into it).
        ballMat?.SetColor(Material.ColorProperty, ballBaseColor);
        ballMat?.SetColor(Material.TintProperty, Color.White);
        // A game left while a power-up ran starts the next one at normal damage.
        Ball.hitMultiplier = 1f;
        int n = BallStockRules.ObjectsToCreate(totalBalls, maxBallLimit, out int surplus);
        extraBalls = extraDamage = surplus;
        // Room for every ball the stock can hold at once, its own and the prepared ones, before play.
        int most = n;
        foreach (var (_, count) in preparedBalls)
        {
            most += count;
        }
        passiveBall.EnsureCapacity(most);
        if (ballTemplate is not null)
        {
            for (int i = 0; i < n; i++)
            {
                // They fall into the funnels and enter the stock through the intake like any returning ball.
                var go = ballTemplate.Instantiate(Transform);
                go.Transform.Position = BallStockRules.SetupPosition(i, n);
                if (go.TryGetComponent(out Ball b))
                {
                    b.Velocity = new Vector2(0f, -3f);
                }
            }
        }
        foreach (var (template, count) in preparedBalls)
        {
            shelf.Prepare(template, count);
        }
        PublishCount();
    }

    /// <summary>
    /// Takes the next ball out of the stock and activates it, at <paramref name="at"/> when given; none when
    /// the stock is empty.
    /// </summary>
    public Ball? GetBall(Vector3? at = null)
    {
        while (passiveBall.Count > 0 && !passiveBall[0].IsAlive)
        {
            passiveBall.RemoveAt(0);
        }
        if (passiveBall.Count == 0)
        {
            return null;
        }
        var b = passiveBall[0];
        if (at is Vector3 p)
        {
            b.Transform.Position = p;
        }
        if (b.IsPermanent && !b.powerShapesKept && b.GameObject.TryGetComponent(out Collider2D collider))
        {
            // A power award grows every stocked ball at once: each permanent ball makes its shapes at
            // that size once, on a hand-out (its collider still off), so the award takes them back
            // instead of building fifty balls' worth in the middle of play.
            b.powerShapesKept = collider.KeepShapesForScale(new Vector3(Award.PowerBallScale));
        }
        b.GameObject.SetActive(true);
        b.tr?.Clear();
        if (extraDamage > 0 && b.IsPermanent)
        {
            b.localHitMultiplier += 1;
            extraDamage -= 1;
        }
        passiveBall.RemoveAt(0);
        return b;
    }

    /// <summary>Puts a ball object, new or not, into the stock.</summary>
    public void AddBall(GameObject ballObject)
    {
        ballObject.SetActive(false);
        ballObject.Transform.Position = Transform.Position;
        ballObject.Transform.LocalScale = Vector3.One;
        ballObject.Transform.SetParent(Transform, true);
        if (!ballObject.TryGetComponent(out Ball b))
        {
            return;
        }
        b.isActivated = true;
        bool alive = true;
        if (!b.isLimitedUse)
        {
            if (b.isTempLifeBall)
            {
                b.lastTime = Time.Elapsed;
            }
            else
            {
                if (BallStockRules.AddPermanent(ref totalBalls, ref extraBalls, ref extraDamage, maxBallLimit))
                {
                    Discard(b);
                    alive = false;
                }
                PublishCount();
                bLauncher?.OnBallCountIncr();
            }
        }
        if (alive)
        {
            passiveBall.Add(b);
            if (b.rb is not null)
            {
                b.rb.IsKinematic = false;
            }
        }
    }

    /// <summary>Stocks a ball of <paramref name="template"/>, an idle one from the shelf when there is one.</summary>
    public void CreateBall(ObjectTemplate template)
    {
        if (shelf.Take(template) is Ball b)
        {
            AddBall(b.GameObject);
        }
    }

    /// <summary>A ball leaves the game: back to the shelf that made it, else destroyed.</summary>
    public void Discard(Ball b)
    {
        if (!shelf.Return(b))
        {
            Destroy(b.GameObject);
        }
    }

    /// <summary>
    /// Stocks a ball of <paramref name="template"/>; a plain ball past the cap only adds surplus damage, so
    /// none is built just to be thrown away.
    /// </summary>
    public void GiveBall(ObjectTemplate template)
    {
        if (ReferenceEquals(template, ballTemplate) && totalBalls + 1 - maxBallLimit > extraBalls)
        {
            BallStockRules.AddPermanent(ref totalBalls, ref extraBalls, ref extraDamage, maxBallLimit);
            PublishCount();
            bLauncher?.OnBallCountIncr();
            return;
        }
        CreateBall(template);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Tags.Ball) && other.GameObject.TryGetComponent(out Ball b))
        {
            Intake(b);
        }
    }

    /// <summary>A ball reached the intake: an exhausted limited-use or expired temporary ball is destroyed, any other is stocked.</summary>
    internal void Intake(Ball b)
    {
        if (!b.GameObject.ActiveSelf)
        {
            // Already stocked (a second contact reported in the same step).
            return;
        }
        if (b.isLimitedUse)
        {
            b.useLimit -= 1;
            if (b.useLimit <= 0)
            {
                Discard(b);
                return;
            }
        }
        else if (b.isTempLifeBall && Time.Elapsed - b.lastTime > b.tempLife)
        {
            Discard(b);
            return;
        }
        b.GameObject.SetActive(false);
        passiveBall.Add(b);
    }

    // Changes with every ball handed out or taken back: written through the value's reused boxes.
    private void PublishCount() => Util_GlobalValues.Set_Counter(GameManager.GV_BALL_AMT, totalBalls);
}
